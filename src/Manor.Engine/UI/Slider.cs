using System.Numerics;
using Manor.Engine.Input;

namespace Manor.Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the track,
/// or with the arrow keys once pressed (focused). Values are clamped, and rounded when
/// <see cref="WholeNumbers"/> is on.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IFocusable
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _whole;

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            Value = _value;
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Value = _value;
        }
    }

    /// <summary>Setting it clamps, rounds and raises <see cref="OnValueChanged"/> when the value changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value sits between Min (0) and Max (1).</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    /// <summary>Change per arrow key; 0 means 1 for whole numbers, else a twentieth of the range.</summary>
    public float KeyStep { get; set; }

    public bool IsFocused { get; private set; }

    public Color32 TrackColor { get; set; } = new(60, 58, 66);
    public Color32 FillColor { get; set; } = new(170, 40, 40);
    public Color32 HandleColor { get; set; } = new(230, 226, 220);

    /// <summary>Track thickness in reference pixels.</summary>
    public float TrackThickness { get; set; } = 8;

    /// <summary>Handle diameter in reference pixels; 0 uses the rectangle's height.</summary>
    public float HandleSize { get; set; }

    public event Action<float>? OnValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, _min, hi);
        if (_whole) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        v = Math.Clamp(v, _min, hi);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged?.Invoke(v);
    }

    /// <summary>The track in screen pixels for a widget rectangle (inset by the handle's radius).</summary>
    public RectF TrackRect(RectF rect, float scale)
    {
        float radius = HandleRadius(rect, scale);
        float thick = MathF.Min(rect.Height, TrackThickness * scale);
        return new RectF(rect.X + radius, rect.Y + (rect.Height - thick) / 2, MathF.Max(0, rect.Width - 2 * radius), thick);
    }

    private float HandleRadius(RectF rect, float scale) => (HandleSize > 0 ? MathF.Min(HandleSize * scale, rect.Height) : rect.Height) / 2f;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (CanInteract && e.Button == MouseButton.Left) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (CanInteract && e.Button == MouseButton.Left) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = TrackRect(ScreenRect, Rect.Scale);
        if (track.Width <= 0) return;
        NormalizedValue = (screen.X - track.X) / track.Width;
    }

    internal void HandleKeyboard(InputSystem input)
    {
        if (!CanInteract) return;
        float step = KeyStep > 0 ? KeyStep : _whole ? 1f : (_max - _min) / 20f;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Down)) Value = _value - step;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up)) Value = _value + step;
        if (input.GetKeyDown(Key.Home)) Value = _min;
        if (input.GetKeyDown(Key.End)) Value = _max;
    }

    void IFocusable.OnFocus() => IsFocused = true;

    void IFocusable.OnBlur() => IsFocused = false;

    protected internal override void Draw(UiPainter p)
    {
        var r = p.Rect;
        var track = TrackRect(r, p.Scale);
        float radius = HandleRadius(r, p.Scale);
        p.FillRect(track, Interactable ? TrackColor : TrackColor.Fade(0.5f), track.Height / 2);
        float x = track.X + track.Width * NormalizedValue;
        p.FillRect(new RectF(track.X, track.Y, x - track.X, track.Height), Interactable ? FillColor : FillColor.Fade(0.5f), track.Height / 2);
        var handle = new RectF(x - radius, r.Y + r.Height / 2 - radius, radius * 2, radius * 2);
        var color = !Interactable ? HandleColor.Fade(0.5f) : IsPressed ? HandleColor.Multiply(Color32.LightGray) : HandleColor;
        p.FillRect(handle, color, radius);
        if (IsFocused || IsHovered) p.Outline(handle, FillColor, MathF.Max(1, 2 * p.Scale), radius);
    }
}
