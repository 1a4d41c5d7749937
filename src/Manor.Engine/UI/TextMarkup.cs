using System.Globalization;
using System.Text;

namespace Manor.Engine.UI;

/// <summary>
/// The small markup our own labels use: <c>&lt;size=40%&gt;</c> (of the base size) or <c>&lt;size=20&gt;</c>
/// (reference pixels), <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> / <c>#RRGGBBAA</c>, each closed by its
/// <c>&lt;/tag&gt;</c> or running to the end. Anything else in angle brackets stays as literal text.
/// Text from other players never goes through here (labels draw plain unless told otherwise).
/// </summary>
public static class TextMarkup
{
    /// <summary>
    /// Splits <paramref name="text"/> into styled spans. <paramref name="baseSize"/> is the label's size in
    /// pixels; absolute sizes in the markup are reference pixels multiplied by <paramref name="pixelsPerUnit"/>.
    /// </summary>
    public static void Parse(string text, float baseSize, bool baseBold, Color32 baseColor, float pixelsPerUnit, List<TextSpan> into)
    {
        var sizes = new List<float> { baseSize };
        var colors = new List<Color32> { baseColor };
        int bold = baseBold ? 1 : 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            into.Add(new TextSpan(sb.ToString(), sizes[^1], bold > 0, colors[^1]));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, baseSize, pixelsPerUnit, sizes, colors, ref bold, baseBold, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        var spans = new List<TextSpan>();
        Parse(text, 1, false, Color32.White, 1, spans);
        return string.Concat(spans.Select(static s => s.Text));
    }

    private static bool TryApply(ReadOnlySpan<char> tag, float baseSize, float ppu, List<float> sizes, List<Color32> colors, ref int bold, bool baseBold, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold = Math.Max(baseBold ? 1 : 0, bold - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            if (sizes.Count > 1) sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            if (colors.Count > 1) colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim().Trim('"');
            bool percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n < 0 || !float.IsFinite(n)) return false;
            flush();
            sizes.Add(percent ? baseSize * n / 100f : n * ppu);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim().Trim('"');
            if (!Color32.TryParseHex(v, out var col) || !v.StartsWith("#")) return false;
            flush();
            colors.Add(col);
            return true;
        }
        return false;
    }
}
