namespace Manor.Desktop.Drawing;

/// <summary>The characters the UI font is loaded with: Latin with its Western and Turkish letters, Cyrillic, and common punctuation.</summary>
public static class FontCodepoints
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0xFF),     // Latin-1: ä ö ü ß é ç ...
        (0x100, 0x17F),   // Latin Extended-A: ğ Ğ ş Ş ı İ ...
        (0x400, 0x45F),   // Cyrillic
        (0x490, 0x491),   // Ґ ґ
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x20AC, 0x20AC), // €
        (0x20BA, 0x20BA), // Turkish lira
        (0x2190, 0x2193), // arrows
        (0x25B2, 0x25C0), // triangles for selectors
        (0x2713, 0x2715), // check and cross marks
    ];

    public static int[] All()
    {
        var list = new List<int>();
        foreach (var (first, last) in Ranges)
            for (int c = first; c <= last; c++) list.Add(c);
        return list.ToArray();
    }

    public static bool Contains(int codepoint)
    {
        foreach (var (first, last) in Ranges)
            if (codepoint >= first && codepoint <= last) return true;
        return false;
    }
}
