/*
 * Keeps one boolean that a left click flips through Toggle and the IsOn setter, which notifies
 * listeners, while Draw derives the pill-shaped track and the knob's side from that state on each
 * paint.
 */
using Manor.Engine.Input;

namespace Manor.Engine.UI;

/// <summary>An on/off switch toggled by a click.</summary>
public sealed class Switch : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>Setting it raises <see cref="OnValueChanged"/> when the state changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Equal values return early, so listeners hear real changes only. The field is stored
            // before the event, so a handler reading IsOn sees the new state.
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public Color32 OnColor { get; set; } = new(170, 40, 40);
    public Color32 OffColor { get; set; } = new(70, 68, 76);
    public Color32 KnobColor { get; set; } = new(236, 232, 226);

    public event Action<bool>? OnValueChanged;

    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    public void Toggle() => IsOn = !_isOn;

    public void OnPointerClick(PointerEventData e)
    {
        if (CanInteract && e.Button == MouseButton.Left) Toggle();
    }

    protected internal override void Draw(UiPainter p)
    {
        var r = p.Rect;
        var track = IsOn ? OnColor : OffColor;
        if (!Interactable) track = track.Fade(0.5f);
        else if (IsHovered) track = Color32.Lerp(track, Color32.White, 0.12f);
        p.FillRect(r, track, r.Height / 2);
        if (OutlineWidth > 0) p.Outline(r, OutlineColor, OutlineWidth * p.Scale, r.Height / 2);
        // The gap around the knob is 12% of the height, but at least 2 pixels. At height 50 it is
        // 6, leaving a 38-pixel knob whose left edge is X + 6 when off and Right - 44 when on.
        float inset = MathF.Max(2, r.Height * 0.12f);
        float d = r.Height - 2 * inset;
        float x = IsOn ? r.Right - inset - d : r.X + inset;
        p.FillRect(new RectF(x, r.Y + inset, d, d), Interactable ? KnobColor : KnobColor.Fade(0.5f), d / 2);
    }
}
