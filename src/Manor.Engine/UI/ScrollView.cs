using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// A clipped viewport over a taller <see cref="Content"/> (made as a child "Content" with a fitted
/// <see cref="VerticalLayout"/> unless assigned), scrolled vertically by the wheel and by dragging.
/// <see cref="StickToBottom"/> keeps the newest lines of a growing log in view while the player has not
/// scrolled away from the end.
/// </summary>
public sealed class ScrollView : Widget, IDragHandler, IScrollHandler
{
    private float _offset;
    private bool _atBottom = true;

    public UiRect? Content { get; set; }

    /// <summary>How far the content is scrolled, reference pixels from its top (clamped on layout).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set
        {
            _offset = MathF.Max(0, value);
            _atBottom = _offset >= MaxScroll - 0.5f;
        }
    }

    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep { get; set; } = 48;

    public bool StickToBottom { get; set; }
    public bool DragToScroll { get; set; } = true;
    public bool ClipContent { get; set; } = true;

    public Color32 Color { get; set; } = Color32.Clear;
    public float CornerRadius { get; set; }
    public Color32 ScrollbarColor { get; set; } = new(255, 255, 255, 70);

    /// <summary>Scroll bar width in reference pixels; 0 hides it.</summary>
    public float ScrollbarWidth { get; set; } = 4;

    public float ContentHeight { get; private set; }
    public float ViewportHeight { get; private set; }
    public float MaxScroll => MathF.Max(0, ContentHeight - ViewportHeight);

    public void ScrollToTop() => ScrollOffset = 0;

    public void ScrollToBottom()
    {
        _offset = MaxScroll;
        _atBottom = true;
    }

    public void ScrollBy(float delta) => ScrollOffset = Math.Clamp(_offset + delta, 0, MaxScroll);

    /// <summary>Scrolls the least needed to bring a rect inside the content into the viewport.</summary>
    public void ScrollIntoView(UiRect target)
    {
        if (Content is null) return;
        float top = target.CanvasRect.Y - Content.CanvasRect.Y;
        float bottom = top + target.CanvasRect.Height;
        if (top < _offset) ScrollOffset = top;
        else if (bottom > _offset + ViewportHeight) ScrollOffset = bottom - ViewportHeight;
    }

    public void OnScroll(PointerEventData e) => ScrollBy(-e.ScrollDelta * WheelStep);

    public void OnDrag(PointerEventData e)
    {
        if (DragToScroll && Rect.Scale > 0) ScrollBy(-e.Delta.Y / Rect.Scale);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (Content is not null) return;
        var obj = new SceneObject("Content", Transform);
        Content = obj.AddComponent<UiRect>();
        obj.AddComponent<VerticalLayout>().FitHeight = true;
    }

    /// <summary>Sizes the content to what it asks for at the viewport's width and applies the scroll.</summary>
    internal void ArrangeContent(RectF viewport, UiSystem ui)
    {
        ViewportHeight = viewport.Height;
        if (Content is null || Content.IsDestroyed) return;
        float h = ui.PreferredHeightOf(Content, viewport.Width);
        ContentHeight = h;
        if (StickToBottom && _atBottom) _offset = MaxScroll;
        _offset = Math.Clamp(_offset, 0, MaxScroll);
        _atBottom = _offset >= MaxScroll - 0.5f;
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0);
        Content.OffsetMin = new Vector2(0, -_offset);
        Content.OffsetMax = new Vector2(0, -_offset + h);
    }

    protected internal override void Draw(UiPainter p) => p.FillRect(p.Rect, Color, CornerRadius * p.Scale);

    protected internal override void DrawOverlay(UiPainter p)
    {
        if (ScrollbarWidth <= 0 || MaxScroll <= 0 || ContentHeight <= 0) return;
        var r = p.Rect;
        float w = ScrollbarWidth * p.Scale;
        float barH = MathF.Max(w * 3, r.Height * ViewportHeight / ContentHeight);
        float y = r.Y + (r.Height - barH) * (_offset / MaxScroll);
        p.FillRect(new RectF(r.Right - w - 2, y, w, barH), ScrollbarColor, w / 2);
    }
}
