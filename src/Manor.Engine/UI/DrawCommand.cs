using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// One item of the UI draw list (<see cref="UiSystem.BuildDrawList"/>). Every coordinate is in screen
/// pixels, origin top-left, y down. Commands come back to front; the host draws them in order and
/// limits each to <see cref="Clip"/> (a scissor rectangle; <see cref="RectF.Infinite"/> means none).
/// </summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }

    /// <summary>Rect kinds: the area. Text: the run's box; its top-left is where the text starts, its size the measured run.</summary>
    public RectF Rect { get; init; }

    /// <summary>Fill, outline, tint or text colour (straight alpha).</summary>
    public Color32 Color { get; init; }

    /// <summary>Bottom colour of a <see cref="DrawKind.GradientRect"/>.</summary>
    public Color32 Color2 { get; init; }

    /// <summary>Radius of rounded corners in pixels; 0 is square.</summary>
    public float CornerRadius { get; init; }

    /// <summary>Outline or line width in pixels.</summary>
    public float Thickness { get; init; }

    /// <summary>Texture name of a <see cref="DrawKind.Texture"/> command; the host resolves names.</summary>
    public string? Texture { get; init; }

    /// <summary>The characters of a <see cref="DrawKind.Text"/> run, drawn exactly as given (no markup left in it).</summary>
    public string? Text { get; init; }

    /// <summary>Font size of a text run in pixels (the size passed to the host's measurer).</summary>
    public float FontSize { get; init; }

    public bool Bold { get; init; }

    public Vector2 From { get; init; }
    public Vector2 To { get; init; }

    /// <summary>Scissor rectangle in pixels.</summary>
    public RectF Clip { get; init; }

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text '{Text}' {Rect} size {FontSize:0.#} {Color}",
        DrawKind.Texture => $"Texture {Texture} {Rect} {Color}",
        DrawKind.Line => $"Line {From} -> {To} {Color}",
        _ => $"{Kind} {Rect} {Color}",
    };
}
