namespace Manor.Engine.UI;

/// <summary>
/// Measures text as the host will draw it. Sizes are pixels; <paramref name="fontSize"/> is the pixel
/// height the host draws at. The desktop sets one backed by its font (<see cref="UiSystem.TextMeasurer"/>);
/// without it <see cref="ApproximateTextMeasurer"/> is used.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the characters drawn in one run.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}
