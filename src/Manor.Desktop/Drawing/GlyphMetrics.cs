using System.Text;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Advances of one loaded font, read once: measuring and drawing both walk a run with these numbers, so
/// the UI's layout and the pixels on screen agree. A character the font lacks takes the fallback's
/// advance (raylib draws '?' for it).
/// </summary>
public sealed class GlyphMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallback;

    public GlyphMetrics(int baseSize, IReadOnlyDictionary<int, float> advances)
    {
        BaseSize = Math.Max(1, baseSize);
        _advances = new Dictionary<int, float>(advances);
        _fallback = _advances.TryGetValue('?', out var q) ? q : BaseSize * 0.5f;
    }

    /// <summary>Pixel height the atlas was made at; drawing at another size scales by size / BaseSize.</summary>
    public int BaseSize { get; }

    public bool Has(int codepoint) => _advances.ContainsKey(codepoint);

    /// <summary>
    /// Advance of a character this font lacks, at a pixel size (the system-font fallback or its placeholder
    /// box); unset, such a character takes the advance of '?'.
    /// </summary>
    public Func<int, float, float>? Missing { get; set; }

    public float Advance(int codepoint, float fontSize)
    {
        if (_advances.TryGetValue(codepoint, out var a)) return a * fontSize / BaseSize;
        return Missing is { } missing && !IsBlank(codepoint) ? missing(codepoint, fontSize) : _fallback * fontSize / BaseSize;
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += Advance(cp, fontSize);
        }
        return w;
    }

    /// <summary>Next codepoint of a run from <paramref name="index"/>, which moves past it.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int index)
    {
        char c = text[index++];
        if (char.IsHighSurrogate(c) && index < text.Length && char.IsLowSurrogate(text[index])) return char.ConvertToUtf32(c, text[index++]);
        return c;
    }

    public static bool IsBlank(int codepoint) => codepoint is ' ' or '\t' or 0xA0 || (codepoint < 0x10000 && Rune.IsWhiteSpace(new Rune(codepoint)));
}
