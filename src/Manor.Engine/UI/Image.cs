namespace Manor.Engine.UI;

/// <summary>A coloured or textured rectangle, optionally rounded, outlined or shaded top to bottom.</summary>
public sealed class Image : Widget
{
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Texture name the host resolves; none draws a plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When set, the fill shades from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color32? GradientBottom { get; set; }

    public Color32 OutlineColor { get; set; } = Color32.Clear;
    public float OutlineWidth { get; set; }

    protected internal override void Draw(UiPainter p)
    {
        float radius = CornerRadius * p.Scale;
        if (Texture is not null) p.Texture(p.Rect, Texture, Color, radius);
        else if (GradientBottom is Color32 bottom) p.GradientRect(p.Rect, Color, bottom, radius);
        else p.FillRect(p.Rect, Color, radius);
        if (OutlineWidth > 0) p.Outline(p.Rect, OutlineColor, OutlineWidth * p.Scale, radius);
    }
}
