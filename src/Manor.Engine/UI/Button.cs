/*
 * Draws a clickable rectangle, filled with a state colour or a tinted texture, and centres a
 * caption over it. Left clicks and direct calls to Press meet at the same CanInteract check before
 * OnClick is raised. The caption layout is kept between draws, and Draw rebuilds it when one of
 * its inputs has changed.
 */
using Manor.Engine.Input;

namespace Manor.Engine.UI;

/// <summary>A pressable rectangle with a caption. <see cref="OnClick"/> fires on a click (press and release over it).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private readonly TextLayout _caption = new();
    /// <summary>
    /// The _k fields hold the inputs of the last caption build, which Draw compares with the
    /// current ones. Another input passed to Build needs a field here too, or the caption goes
    /// stale when it changes.
    /// </summary>
    private string? _kCaption;
    private float _kSize = -1;
    private float _kWidth = -1;
    private Color32 _kColor;
    private bool _kBold;
    private ITextMeasurer? _kMeasurer;

    public string? Caption { get; set; }
    public float CaptionSize { get; set; } = 24;
    public Color32 CaptionColor { get; set; } = Color32.White;
    public bool CaptionBold { get; set; }

    /// <summary>Texture drawn instead of the state colour, tinted darker while pressed.</summary>
    public string? Texture { get; set; }

    public Color32 TextureTint { get; set; } = Color32.White;

    public event Action? OnClick;

    /// <summary>Fires <see cref="OnClick"/> as a click would, when the button can be used.</summary>
    public void Press()
    {
        if (CanInteract) OnClick?.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == MouseButton.Left) Press();
    }

    protected internal override void Draw(UiPainter p)
    {
        if (Texture is not null)
        {
            // Disabled wins over pressed: a white tint becomes alpha 128 when disabled, and (200,
            // 200, 200) when pressed.
            var tint = !Interactable ? TextureTint.Fade(0.5f) : IsPressed ? TextureTint.Multiply(Color32.LightGray) : TextureTint;
            p.Texture(p.Rect, Texture, tint, CornerRadius * p.Scale);
        }
        else
        {
            DrawBackground(p, p.Rect);
        }

        if (string.IsNullOrEmpty(Caption)) return;
        float size = CaptionSize * p.Scale;
        var color = Interactable ? CaptionColor : CaptionColor.Fade(0.5f);
        // The size compared is already multiplied by p.Scale, so a scale change rebuilds the
        // layout as well.
        if (_kCaption != Caption || _kSize != size || _kWidth != p.Rect.Width || _kColor != color || _kBold != CaptionBold || !ReferenceEquals(_kMeasurer, p.Measurer))
        {
            _caption.Build(Caption, false, size, CaptionBold, color, p.Rect.Width, false, HorizontalAlignment.Center, p.Measurer, p.Scale);
            _kCaption = Caption;
            _kSize = size;
            _kWidth = p.Rect.Width;
            _kColor = color;
            _kBold = CaptionBold;
            _kMeasurer = p.Measurer;
        }
        p.Text(_caption, p.Rect, VerticalAlignment.Middle);
    }
}
