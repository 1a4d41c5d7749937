using Manor.Engine;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>The UI fonts (regular and bold) loaded from Assets with our codepoint list; raylib's built-in font if a file is missing.</summary>
public sealed class FontSet : IDisposable
{
    public const int AtlasSize = 48;
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly bool _ownsRegular, _ownsBold;

    public FontSet(string assetFolder, DiagnosticLog log, IFontLocator? locator = null)
    {
        var codepoints = FontCodepoints.All();
        (Regular, _ownsRegular) = Load(Path.Combine(assetFolder, RegularFile), codepoints, log);
        (Bold, _ownsBold) = Load(Path.Combine(assetFolder, BoldFile), codepoints, log);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
        RegularMetrics = Metrics(Regular);
        BoldMetrics = _ownsBold || !_ownsRegular ? Metrics(Bold) : RegularMetrics;
        HasRealBold = _ownsBold;
        _log = log;
        // Only a real shipped font has a fallback: raylib's built-in one covers ASCII and nothing to merge with.
        Fallback = new FontFallback(locator ?? new SystemFontLocator(), RegularMetrics.Has);
        if (_ownsRegular)
        {
            RegularMetrics.Missing = Fallback.Advance;
            if (!ReferenceEquals(BoldMetrics, RegularMetrics)) BoldMetrics.Missing = Fallback.Advance;
        }
        Measurer = new FontTextMeasurer(RegularMetrics, BoldMetrics);
    }

    private readonly DiagnosticLog _log;
    private readonly List<Font?> _fallbackFonts = new();

    /// <summary>Characters the shipped font lacks, looked up in the system's fonts.</summary>
    public FontFallback Fallback { get; }

    /// <summary>The loaded atlas of a fallback face; null while it cannot be loaded (the box is drawn).</summary>
    public Font? FallbackFont(int face) => face >= 0 && face < _fallbackFonts.Count ? _fallbackFonts[face] : null;

    /// <summary>Loads (or reloads with their new characters) the fallback atlases; call before drawing the UI.</summary>
    public void RefreshFallbacks()
    {
        foreach (var face in Fallback.TakeChanged())
        {
            int index = Fallback.Faces.ToList().IndexOf(face);
            while (_fallbackFonts.Count <= index) _fallbackFonts.Add(null);
            if (_fallbackFonts[index] is { } old) Raylib.UnloadFont(old);
            var codepoints = face.Codepoints.ToArray();
            Font font;
            try
            {
                var bytes = TrueTypeFile.FirstFace(File.ReadAllBytes(face.Path));
                font = LoadPacked(bytes, AtlasSize, codepoints);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
            {
                font = default;
            }
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _fallbackFonts[index] = font;
                _log.Info($"Font fallback: {codepoints.Length} character(s) from {face.Path}.");
            }
            else
            {
                _fallbackFonts[index] = null;
                _log.Warning($"Font fallback: '{face.Path}' could not be loaded; its characters show as boxes.");
            }
        }
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool HasRealBold { get; }
    public GlyphMetrics RegularMetrics { get; }
    public GlyphMetrics BoldMetrics { get; }
    public FontTextMeasurer Measurer { get; }

    private static (Font Font, bool Owned) Load(string path, int[] codepoints, DiagnosticLog log)
    {
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
        }
        else
        {
            log.Warning($"Font '{path}' is missing; using the built-in font.");
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// A font atlas packed with the skyline packer, which leaves out a glyph that does not fit. raylib's
    /// default row packer guesses the atlas size and writes past it when a few large glyphs (a handful
    /// of Chinese characters, a tall symbol) overflow the last row, corrupting the heap.
    /// </summary>
    private static unsafe Font LoadPacked(byte[] data, int size, int[] codepoints)
    {
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 1);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        return font;
    }

    private static unsafe GlyphMetrics Metrics(Font font)
    {
        var advances = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        return new GlyphMetrics(font.BaseSize, advances);
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
        foreach (var f in _fallbackFonts) if (f is { } font) Raylib.UnloadFont(font);
        _fallbackFonts.Clear();
    }
}
