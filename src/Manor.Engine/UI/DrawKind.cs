namespace Manor.Engine.UI;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A filled rectangle: Rect, Color, CornerRadius.</summary>
    Rect,

    /// <summary>A filled rectangle shading from Color at the top to Color2 at the bottom (CornerRadius may be ignored).</summary>
    GradientRect,

    /// <summary>A rectangle's outline: Rect, Color, Thickness, CornerRadius.</summary>
    RectOutline,

    /// <summary>A texture stretched over Rect, tinted by Color: Texture names it.</summary>
    Texture,

    /// <summary>One run of text: Text at Rect's top-left, FontSize pixels high, Color, Bold.</summary>
    Text,

    /// <summary>A line from From to To, Thickness wide, Color.</summary>
    Line,
}
