using Manor.Engine.UI;

namespace Manor.Desktop.Drawing;

/// <summary>Measures UI text with the loaded fonts' own advances (see <see cref="GlyphMetrics"/>).</summary>
public sealed class FontTextMeasurer(GlyphMetrics regular, GlyphMetrics bold) : ITextMeasurer
{
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool isBold) => (isBold ? bold : regular).Measure(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
