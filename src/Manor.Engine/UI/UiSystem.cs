using Manor.Engine.Input;

namespace Manor.Engine.UI;

/// <summary>
/// The screen UI of one runtime: lays out every canvas, routes pointer and keyboard input to widgets
/// (BeforeUpdate, after <see cref="InputSystem"/>), and builds the draw list the host paints.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    /// <summary>After input, before everything else.</summary>
    public const int SystemOrder = -9_000;

    private readonly List<DrawCommand> _drawList = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<HitEntry> _entries = new();
    private readonly List<Deferred> _deferred = new();
    private readonly UiPainter _painter;
    private long _canvasSequence;
    private long _modalSequence;
    private bool _drawing;
    private Canvas? _canvas;
    private float _scale = 1f;
    private RectF _screen;

    public UiSystem()
    {
        _painter = new UiPainter(_drawList);
        for (int i = 0; i < _mouse.Length; i++) _mouse[i] = new PointerState(PointerEventData.MousePointerId, (MouseButton)i);
    }

    public override int Order => SystemOrder;

    /// <summary>Measures text as the host draws it; the desktop sets its font-backed measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The last list built by <see cref="BuildDrawList"/>.</summary>
    public IReadOnlyList<DrawCommand> DrawList => _drawList;

    /// <summary>Counts layout passes; widgets reached by the last one are visible.</summary>
    public long LayoutStamp { get; private set; }

    /// <summary>The modal window drawn on top as of the last layout pass, if any is open.</summary>
    public ModalWindow? TopModal
    {
        get
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
                if (_entries[i].Backdrop && _entries[i].Widget is ModalWindow { IsOpen: true } m) return m;
            return null;
        }
    }

    private InputSystem InputState => Runtime.GetSystem<InputSystem>();

    /// <summary>
    /// Lays out and paints every visible widget into a reused list, back to front (canvases by sort
    /// order, then depth-first through the object tree, open modal windows last). Call once per frame
    /// after <c>Runtime.Step</c>; the list stays valid until the next call.
    /// </summary>
    public IReadOnlyList<DrawCommand> BuildDrawList()
    {
        _drawList.Clear();
        Pass(draw: true);
        return _drawList;
    }

    /// <summary>Recomputes every rectangle and the hit-test order now (done each frame before input is routed).</summary>
    public void RefreshLayout() => Pass(draw: false);

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Sequence = _canvasSequence++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal long NextModalSequence() => ++_modalSequence;

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private static readonly Comparison<Canvas> CanvasOrder = CompareCanvases;

    private void Pass(bool draw)
    {
        LayoutStamp++;
        _entries.Clear();
        _drawing = draw;
        var input = InputState;
        float sw = input.ScreenWidth, sh = input.ScreenHeight;
        _screen = new RectF(0, 0, sw, sh);
        if (draw) _painter.Reset(_screen, Runtime.Time.UnscaledTime, TextMeasurer);
        _canvases.RemoveAll(static c => c.IsDestroyed);
        _canvases.Sort(CanvasOrder);

        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            var canvas = _canvases[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            _canvas = canvas;
            _scale = Canvas.ComputeScale(canvas.ScaleMode, canvas.ReferenceWidth, canvas.ReferenceHeight, sw, sh);
            canvas.Scale = _scale;
            canvas.Size = new System.Numerics.Vector2(sw / _scale, sh / _scale);
            var root = new RectF(0, 0, sw / _scale, sh / _scale);
            _deferred.Clear();
            Visit(canvas.Owner, root, RectF.Infinite, 1f, canvasRoot: true, allowedModal: null);

            // Open windows go over the rest of their canvas, oldest first.
            while (_deferred.Count > 0)
            {
                int best = 0;
                for (int i = 1; i < _deferred.Count; i++)
                    if (_deferred[i].Modal.OpenSequence < _deferred[best].Modal.OpenSequence) best = i;
                var d = _deferred[best];
                _deferred.RemoveAt(best);
                Visit(d.Modal.Owner, d.ParentRect, RectF.Infinite, d.Alpha, canvasRoot: false, allowedModal: d.Modal);
            }
        }
        _canvas = null;
        _drawing = false;
    }

    private void Visit(SceneObject obj, RectF parentRect, RectF clip, float alpha, bool canvasRoot, ModalWindow? allowedModal)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var comps = obj.Components;
        UiRect? rect = null;
        ModalWindow? modal = null;
        ScrollView? scroll = null;
        VerticalLayout? vertical = null;
        HorizontalLayout? horizontal = null;
        bool anyWidget = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UiRect r: rect = r; break;
                case Canvas when !canvasRoot: return; // a canvas of its own, drawn in its own turn
                case VerticalLayout v when v.Enabled: vertical = v; break;
                case HorizontalLayout h when h.Enabled: horizontal = h; break;
            }
            if (c is Widget { Enabled: true } w)
            {
                anyWidget = true;
                if (w is ModalWindow m) modal = m;
                if (w is ScrollView s) scroll = s;
            }
        }

        if (modal is not null && modal != allowedModal)
        {
            _deferred.Add(new Deferred(modal, parentRect, alpha));
            return;
        }

        RectF r0 = canvasRoot || rect is null ? parentRect : ComputeRect(rect, parentRect);
        var screenRect = r0.Scale(_scale);
        if (rect is not null)
        {
            alpha *= Math.Clamp(rect.Alpha, 0f, 1f);
            rect.CanvasRect = r0;
            rect.ScreenRect = screenRect;
            rect.ScreenClip = clip;
            rect.Scale = _scale;
            rect.Canvas = _canvas;
        }

        if (anyWidget)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Widget { Enabled: true } w || w.IsDestroyed) continue;
                w.LayoutStamp = LayoutStamp;
                if (w is ModalWindow)
                {
                    _entries.Add(new HitEntry(w, _screen, RectF.Infinite, Backdrop: true));
                }
                _entries.Add(new HitEntry(w, screenRect, clip, Backdrop: false));
                if (_drawing) Paint(w, screenRect, clip, alpha, overlay: false);
            }
        }

        var childClip = clip;
        if (scroll is not null)
        {
            scroll.ArrangeContent(r0, this);
            if (scroll.ClipContent) childClip = clip.Intersect(screenRect);
        }
        vertical?.Arrange(r0, this);
        horizontal?.Arrange(r0, this);

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].Owner, r0, childClip, alpha, canvasRoot: false, allowedModal);

        if (anyWidget && _drawing)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Widget { Enabled: true } w && !w.IsDestroyed) Paint(w, screenRect, clip, alpha, overlay: true);
        }
    }

    private void Paint(Widget w, RectF screenRect, RectF clip, float alpha, bool overlay)
    {
        _painter.Rect = screenRect;
        _painter.Scale = _scale;
        _painter.Clip = clip;
        _painter.Alpha = alpha;
        try
        {
            if (overlay) w.DrawOverlay(_painter);
            else w.Draw(_painter);
        }
        catch (Exception ex)
        {
            Runtime.Log.Exception(ex, $"drawing {w}");
        }
    }

    /// <summary>The rect inside its parent, after self-sizing content (fitted layouts, auto-height labels) set its height.</summary>
    private RectF ComputeRect(UiRect rect, RectF parent)
    {
        if (rect.HasOwnHeight)
        {
            float width = (rect.AnchorMax.X - rect.AnchorMin.X) * parent.Width + rect.OffsetMax.X - rect.OffsetMin.X;
            if (SelfHeight(rect.Owner, width) is float h) rect.SetHeightKeepTop(h);
        }
        return rect.ComputeIn(parent);
    }

    /// <summary>Height an object asks for at a width (reference units), or null when it takes the height it is given.</summary>
    internal float? SelfHeight(SceneObject obj, float width)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case VerticalLayout { Enabled: true, FitHeight: true } v: return v.PreferredHeight(width, this);
                case HorizontalLayout { Enabled: true, FitHeight: true } h: return h.PreferredHeight(width, this);
                case Label { Enabled: true, AutoHeight: true } l: return l.PreferredHeight(width, _scale, TextMeasurer);
            }
        }
        return null;
    }

    /// <summary>
    /// Height a layout gives a child of the given width: what its content asks for, else its own
    /// <see cref="UiRect.SizeDelta"/> height (the layout pins its anchors to one line, so that is its size).
    /// </summary>
    internal float PreferredHeightOf(UiRect child, float width)
        => SelfHeight(child.Owner, width) ?? child.SizeDelta.Y;

    internal float CurrentScale => _scale;

    internal readonly record struct HitEntry(Widget Widget, RectF Rect, RectF Clip, bool Backdrop);

    private readonly record struct Deferred(ModalWindow Modal, RectF ParentRect, float Alpha);
}
