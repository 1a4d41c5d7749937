using System.Numerics;
using Manor.Engine.Input;

namespace Manor.Engine.UI;

/// <summary>
/// A one-line text box. A press gives it the keyboard; typed characters go in at the caret, Backspace
/// and Delete remove, arrows/Home/End move the caret, Enter submits (<see cref="OnSubmit"/>, then
/// <see cref="OnEndEdit"/> as the focus goes). Leaving it any other way (a press elsewhere, Esc, Tab)
/// raises <see cref="OnEndEdit"/> only. Its text is always drawn plain.
/// </summary>
public sealed class InputField : Selectable, IFocusable
{
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.04;

    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    private int _caret;
    private double _focusTime;
    private Key _repeatKey;
    private double _repeatAt;
    private string? _kShown;
    private float _kSize = -1;
    private Color32 _kColor;
    private ITextMeasurer? _kMeasurer;

    public InputField()
    {
        NormalColor = new Color32(24, 23, 28);
        HoverColor = new Color32(32, 31, 37);
        PressedColor = new Color32(24, 23, 28);
        OutlineColor = new Color32(90, 86, 96);
        OutlineWidth = 1;
    }

    /// <summary>Setting it (cut to <see cref="CharacterLimit"/>) raises <see cref="OnValueChanged"/> when the text changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Most characters the text may hold; 0 is no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    /// <summary>Caret index, 0..Text.Length.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused { get; private set; }

    /// <summary>Keep the keyboard after Enter (a chat line where the player types the next message).</summary>
    public bool KeepFocusOnSubmit { get; set; }

    public float FontSize { get; set; } = 24;
    public Color32 TextColor { get; set; } = Color32.White;
    public Color32 PlaceholderColor { get; set; } = new(140, 136, 146);
    public Color32 FocusOutlineColor { get; set; } = new(190, 60, 60);

    /// <summary>Inner margin left and right, reference pixels.</summary>
    public float Padding { get; set; } = 10;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnSubmit;
    public event Action<string>? OnEndEdit;

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Takes the keyboard, as a press on it would.</summary>
    public void Focus()
    {
        if (CanInteract) Ui.SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused) Ui.SetFocus(null);
    }

    /// <summary>Types characters as the keyboard would: limits and content type apply, '\b' erases, '\n' submits.</summary>
    public void TypeText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (char c in text)
        {
            if (c is '\n' or '\r') Submit();
            else if (c == '\b') Backspace();
            else Insert(c);
        }
    }

    /// <summary>Raises <see cref="OnSubmit"/> with the text, then gives the focus up unless asked to keep it.</summary>
    public void Submit()
    {
        OnSubmit?.Invoke(_text);
        if (!KeepFocusOnSubmit) Blur();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (notify) OnValueChanged?.Invoke(_text);
    }

    private void Insert(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        int caret = CaretPosition;
        if (ContentType == InputContentType.IntegerNumber)
        {
            bool ok = char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !_text.StartsWith('-'));
            if (!ok) return;
            if (caret == 0 && _text.StartsWith('-')) return; // nothing goes before the sign
        }
        var next = _text.Insert(caret, c.ToString());
        _caret = caret + 1;
        SetText(next, notify: true);
    }

    private void Backspace()
    {
        int caret = CaretPosition;
        if (caret == 0) return;
        _caret = caret - 1;
        SetText(_text.Remove(caret - 1, 1), notify: true);
    }

    private void DeleteForward()
    {
        int caret = CaretPosition;
        if (caret >= _text.Length) return;
        SetText(_text.Remove(caret, 1), notify: true);
    }

    /// <summary>Keys of this frame while focused. Returns true when Enter was taken.</summary>
    internal bool HandleKeyboard(InputSystem input)
    {
        if (!CanInteract) return false;
        foreach (char c in input.TypedText) Insert(c);

        double now = Owner.Runtime.Time.UnscaledTime;
        if (Repeats(input, Key.Backspace, now)) Backspace();
        if (Repeats(input, Key.Delete, now)) DeleteForward();
        if (Repeats(input, Key.Left, now)) CaretPosition--;
        if (Repeats(input, Key.Right, now)) CaretPosition++;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            Submit();
            return true;
        }
        return false;
    }

    /// <summary>True on the press and then, while held, at a steady rate after a pause.</summary>
    private bool Repeats(InputSystem input, Key key, double now)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        if (now < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    void IFocusable.OnFocus()
    {
        IsFocused = true;
        _caret = _text.Length;
        _focusTime = Owner.Runtime.Time.UnscaledTime;
        _repeatKey = Key.None;
    }

    void IFocusable.OnBlur()
    {
        IsFocused = false;
        OnEndEdit?.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Ui.SetFocus(null);
    }

    protected internal override void Draw(UiPainter p)
    {
        var r = p.Rect;
        p.FillRect(r, StateColor, CornerRadius * p.Scale);
        var outline = IsFocused ? FocusOutlineColor : OutlineColor;
        float width = MathF.Max(OutlineWidth, IsFocused ? 2 : 0) * p.Scale;
        if (width > 0) p.Outline(r, outline, width, CornerRadius * p.Scale);

        float pad = Padding * p.Scale;
        var inner = r.Inset(pad, 0, pad, 0);
        bool empty = _text.Length == 0;
        float size = FontSize * p.Scale;
        string shown = empty ? Placeholder : _text;
        var color = empty ? PlaceholderColor : TextColor;
        if (!string.Equals(_kShown, shown, StringComparison.Ordinal) || _kSize != size || _kColor != color || !ReferenceEquals(_kMeasurer, p.Measurer))
        {
            _layout.Build(shown, false, size, false, color, 0, false, HorizontalAlignment.Left, p.Measurer, p.Scale);
            _kShown = shown;
            _kSize = size;
            _kColor = color;
            _kMeasurer = p.Measurer;
        }

        // Keep the caret in view: long text slides left.
        float caretX = empty ? 0 : p.Measurer.MeasureWidth(_text.AsSpan(0, CaretPosition), size, false);
        float shift = MathF.Max(0, caretX - inner.Width + 2);
        var box = new RectF(inner.X - shift, inner.Y, inner.Width + shift, inner.Height);

        p.PushClip(inner);
        if (shown.Length > 0) p.Text(_layout, box, VerticalAlignment.Middle);
        bool blinkOn = ((p.Time - _focusTime) % 1.0) < 0.55;
        if (IsFocused && blinkOn)
        {
            float lh = p.Measurer.LineHeight(size);
            float x = inner.X + caretX - shift;
            float top = inner.Y + (inner.Height - lh) / 2;
            p.Line(new Vector2(x, top), new Vector2(x, top + lh), TextColor, MathF.Max(1, 2 * p.Scale));
        }
        p.PopClip();
    }
}
