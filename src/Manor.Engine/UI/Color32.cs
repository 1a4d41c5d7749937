/*
 * Holds an immutable colour of four bytes, with operations that return new values for tinting,
 * fading and blending. Hex text is converted in both directions: FromHex wraps TryParseHex and
 * throws where that returns false, and ToString writes a form that TryParseHex reads back to the
 * same colour.
 */
using System.Globalization;

namespace Manor.Engine.UI;

/// <summary>An 8-bit-per-channel colour with straight (not premultiplied) alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Gray = new(128, 128, 128);
    public static readonly Color32 DarkGray = new(48, 48, 52);
    public static readonly Color32 LightGray = new(200, 200, 200);
    public static readonly Color32 Red = new(220, 40, 40);
    public static readonly Color32 Green = new(60, 180, 80);
    public static readonly Color32 Blue = new(50, 110, 220);
    public static readonly Color32 Yellow = new(240, 210, 60);

    public bool IsVisible => A > 0;

    public Color32 WithAlpha(byte a) => this with { A = a };

    /// <summary>Channel-wise product (tinting), alpha included.</summary>
    public Color32 Multiply(Color32 o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>Scales the alpha by a 0..1 factor (group fading).</summary>
    public Color32 Fade(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    /// <summary>
    /// Blends each channel on its own, alpha included. Clamping t keeps every result between its
    /// two inputs, so the byte cast cannot overflow. MathF.Round sends halves to the even number: 0
    /// to 255 at 0.5 gives 127.5, stored as 128.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color32 color)
    {
        // On failure the caller gets the default value, which is transparent black and equal to
        // Clear.
        color = default;
        if (text.StartsWith("#")) text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        // AllowHexSpecifier on its own admits neither spaces nor signs, so all 6 or 8 characters
        // must be hex digits.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits lack alpha, so they move up one byte and opaque alpha fills the gap: FF8000
        // becomes FF8000FF, read below as R 255, G 128, B 0, A 255.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color32 FromHex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'.");

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
