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

    /// <summary>Share of the rectangle drawn, from the left (progress bars); 1 draws it whole, 0 nothing.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    private float _fillAmount = 1f;

    protected internal override void Draw(UiPainter p)
    {
        float radius = CornerRadius * p.Scale;
        var rect = _fillAmount >= 1f ? p.Rect : p.Rect with { Width = p.Rect.Width * _fillAmount };
        if (_fillAmount > 0f)
        {
            if (Texture is not null) p.Texture(rect, Texture, Color, radius);
            else if (GradientBottom is Color32 bottom) p.GradientRect(rect, Color, bottom, radius);
            else p.FillRect(rect, Color, radius);
        }
        if (OutlineWidth > 0) p.Outline(p.Rect, OutlineColor, OutlineWidth * p.Scale, radius);
    }
}
