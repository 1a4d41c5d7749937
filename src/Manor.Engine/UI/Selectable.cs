namespace Manor.Engine.UI;

/// <summary>An interactive widget: colours by state (normal, hovered, pressed, disabled) and an interactable switch.</summary>
public abstract class Selectable : Widget, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    public Color32 NormalColor { get; set; } = new(52, 50, 58);
    public Color32 HoverColor { get; set; } = new(74, 70, 82);
    public Color32 PressedColor { get; set; } = new(34, 32, 38);
    public Color32 DisabledColor { get; set; } = new(40, 40, 44, 160);
    public float CornerRadius { get; set; } = 6;
    public Color32 OutlineColor { get; set; } = Color32.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>The mouse is over it (set by the UI system).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A pointer went down on it and has not been released.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Active, enabled and interactable.</summary>
    public bool CanInteract => Interactable && IsActiveAndEnabled;

    protected internal override int FindPriority => 1;

    protected Color32 StateColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (CanInteract && e.Button == Manor.Engine.Input.MouseButton.Left) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == Manor.Engine.Input.MouseButton.Left) IsPressed = false;
    }

    internal void CancelPress() => IsPressed = false;

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }

    /// <summary>Paints the state-coloured background with the outline.</summary>
    protected void DrawBackground(UiPainter p, RectF r)
    {
        p.FillRect(r, StateColor, CornerRadius * p.Scale);
        if (OutlineWidth > 0) p.Outline(r, OutlineColor, OutlineWidth * p.Scale, CornerRadius * p.Scale);
    }
}
