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

    public FontSet(string assetFolder, DiagnosticLog log)
    {
        var codepoints = FontCodepoints.All();
        (Regular, _ownsRegular) = Load(Path.Combine(assetFolder, RegularFile), codepoints, log);
        (Bold, _ownsBold) = Load(Path.Combine(assetFolder, BoldFile), codepoints, log);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
        RegularMetrics = Metrics(Regular);
        BoldMetrics = _ownsBold || !_ownsRegular ? Metrics(Bold) : RegularMetrics;
        Measurer = new FontTextMeasurer(RegularMetrics, BoldMetrics);
        HasRealBold = _ownsBold;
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
    }
}
