namespace Manor.Desktop.Drawing;

/// <summary>
/// Characters the shipped font lacks (Chinese, Japanese, Korean, emoji, ...), found on demand in the
/// system's fonts. Each character is looked up once: first in the fallback fonts already found, then
/// through the locator; a character no font has is drawn as a visible box. Fonts are remembered with
/// the characters asked of them, so the host loads each font's atlas with exactly those and reloads it
/// when new ones come (<see cref="TakeChanged"/>).
/// </summary>
public sealed class FontFallback
{
    /// <summary>Fonts taken at most: a name in a new script adds one, not a font per character.</summary>
    public const int MaxFonts = 8;

    /// <summary>Characters kept per font atlas; past this a character shows as a box rather than grow the atlas without end.</summary>
    public const int MaxCharsPerFont = 4096;

    /// <summary>Advance of the placeholder box, as a fraction of the font size.</summary>
    public const float BoxAdvance = 0.62f;

    private readonly IFontLocator _locator;
    private readonly Func<int, bool> _shipped;
    private readonly Func<string, TrueTypeFile?> _read;
    private readonly Dictionary<int, int> _resolved = new();
    private readonly List<Face> _faces = new();

    /// <param name="shipped">Whether the shipped font has a character (those never come here).</param>
    public FontFallback(IFontLocator locator, Func<int, bool> shipped, Func<string, TrueTypeFile?>? read = null)
    {
        _locator = locator;
        _shipped = shipped;
        _read = read ?? TrueTypeFile.TryRead;
    }

    public sealed class Face(string path, TrueTypeFile file)
    {
        public string Path { get; } = path;
        public TrueTypeFile File { get; } = file;
        public SortedSet<int> Codepoints { get; } = new();
        public bool Changed { get; set; }
    }

    public IReadOnlyList<Face> Faces => _faces;

    /// <summary>Lookups that went to the locator (each character at most once).</summary>
    public int Lookups { get; private set; }

    /// <summary>The fallback face that draws a character, -1 for the placeholder box. Never called for shipped characters.</summary>
    public int Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out int known)) return known;
        int face = -1;
        if (codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
        {
            face = FindLoaded(codepoint);
            if (face < 0) face = FindNew(codepoint);
        }
        if (face >= 0)
        {
            var f = _faces[face];
            if (f.Codepoints.Count >= MaxCharsPerFont) face = -1;
            else if (f.Codepoints.Add(codepoint)) f.Changed = true;
        }
        _resolved[codepoint] = face;
        return face;
    }

    /// <summary>Advance of a character drawn by the fallback (or the box), at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        int face = Resolve(codepoint);
        return face < 0 ? BoxAdvance * size : _faces[face].File.AdvanceFraction(codepoint) * size;
    }

    /// <summary>Faces whose character set grew since the last call; the host reloads their atlases.</summary>
    public List<Face> TakeChanged()
    {
        var changed = _faces.Where(f => f.Changed).ToList();
        foreach (var f in changed) f.Changed = false;
        return changed;
    }

    public bool IsShipped(int codepoint) => _shipped(codepoint);

    /// <summary>Where the placeholder box of a character goes: inside its advance, from just under the line's top to the baseline.</summary>
    public static (float X, float Y, float Width, float Height) PlaceholderBox(float penX, float penY, float advance, float size)
        => (penX + size * 0.08f, penY + size * 0.2f, MathF.Max(1, advance - size * 0.16f), size * 0.72f);

    private int FindLoaded(int codepoint)
    {
        for (int i = 0; i < _faces.Count; i++)
            if (_faces[i].File.Covers(codepoint)) return i;
        return -1;
    }

    private int FindNew(int codepoint)
    {
        if (_faces.Count >= MaxFonts) return -1;
        Lookups++;
        string? path = _locator.Find(codepoint);
        if (path is null) return -1;
        int existing = _faces.FindIndex(f => f.Path == path);
        if (existing >= 0) return _faces[existing].File.Covers(codepoint) ? existing : -1;
        // The locator's word is checked against the file itself: a face that lacks it would draw '?'.
        var file = _read(path);
        if (file is null || !file.Covers(codepoint)) return -1;
        _faces.Add(new Face(path, file));
        return _faces.Count - 1;
    }
}
