/*
 * Turns mouse, touch and key input into widget events, hover state and keyboard focus. Each frame
 * BeforeUpdate runs a layout pass that rebuilds _entries and then routes mouse, touches and keys,
 * in that order, because HitTest and TopModal read those entries. Mouse buttons, fingers and
 * scripted clicks keep their own PointerState but share one path: PointerDown fixes the target
 * objects, PointerMove sends drags, PointerUp sends the release and perhaps a click. Dispatch and
 * Guard log exceptions from pointer handlers and focus callbacks, so one failing widget does not
 * stop the routing.
 */
using System.Numerics;
using Manor.Engine.Input;

namespace Manor.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Pixels a pointer must travel from its press before it counts as dragging.</summary>
    public const float DragThreshold = 8f;

    /// <summary>
    /// Indexed by the numeric value of MouseButton; the constructor fills it, and all the slots
    /// share the mouse's pointer id.
    /// </summary>
    private readonly PointerState[] _mouse = new PointerState[3];
    /// <summary>
    /// Keyed by touch id; an entry lives from Began until the finger ends or is no longer reported.
    /// </summary>
    private readonly Dictionary<int, PointerState> _touches = new();
    private readonly List<int> _endedTouches = new();
    /// <summary>
    /// Scripted clicks report themselves as the left mouse button, yet leave the press state in
    /// _mouse untouched.
    /// </summary>
    private readonly PointerState _scriptPointer = new(PointerEventData.MousePointerId, MouseButton.Left);
    private Selectable? _hovered;
    /// <summary>
    /// Change it through SetFocus so that OnBlur and OnFocus run; only SceneUnloaded clears it
    /// directly.
    /// </summary>
    private Widget? _focused;
    private Widget? _mouseHit;

    /// <summary>The mouse is over a widget that takes pointer events (as of this frame's routing).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The widget under the mouse this frame, if any.</summary>
    public Widget? HoveredWidget => _mouseHit;

    /// <summary>The widget receiving keys (an input field or a slider), if any.</summary>
    public Widget? Focused => _focused;

    /// <summary>An input field has the keyboard: the game should leave its key shortcuts alone.</summary>
    public bool IsTyping => _focused is InputField { IsActiveAndEnabled: true };

    /// <summary>Esc went down this frame and the UI used it (closed a window or left a field).</summary>
    public bool EscapeHandledThisFrame { get; private set; }

    /// <summary>Enter went down this frame and an input field took it.</summary>
    public bool EnterHandledThisFrame { get; private set; }

    /// <summary>Esc went down with no window open and no field focused (the game may pause on it).</summary>
    public event Action? EscapePressed;

    /// <summary>Whether the given pointer (mouse -1, or a touch id) is over a widget that takes pointer events.</summary>
    public bool IsPointerOverUiAt(int pointerId)
    {
        // The mouse answer is the one cached by RouteMouse, while a touch is hit-tested anew; an
        // id not among the current touches gives false.
        if (pointerId == PointerEventData.MousePointerId) return IsPointerOverUi;
        var touches = InputState.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id == pointerId) return HitTest(touches[i].Position) is not null;
        return false;
    }

    /// <summary>The topmost widget taking pointer events at a screen point, by the last layout pass.</summary>
    public Widget? HitTest(Vector2 screenPoint)
    {
        // Entries are stored in draw order, so walking backwards meets the topmost first. An open
        // window's full-screen backdrop entry comes after everything behind it, so it catches
        // points outside the window before they reach those widgets.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Widget.RaycastTarget || !e.Widget.IsActiveAndEnabled) continue;
            if (e.Clip.Contains(screenPoint) && e.Rect.Contains(screenPoint)) return e.Widget;
        }
        return null;
    }

    /// <summary>Gives the keyboard to a widget (an input field or a slider) or to nobody.</summary>
    public void SetFocus(Widget? widget)
    {
        // A widget that cannot take focus counts as null, so passing one clears the focus.
        if (widget is not null && widget is not IFocusable) widget = null;
        if (ReferenceEquals(widget, _focused)) return;
        var old = _focused;
        // Assigned before the callbacks, so an OnBlur handler that reads Focused already sees the
        // new widget.
        _focused = widget;
        if (old is IFocusable of && !old.IsDestroyed) Guard(of.OnBlur, old);
        if (widget is IFocusable nf) Guard(nf.OnFocus, widget);
    }

    protected internal override void BeforeUpdate()
    {
        EscapeHandledThisFrame = false;
        EnterHandledThisFrame = false;
        // A focused widget that was disabled or hidden since the last frame must not receive this
        // frame's keys.
        if (_focused is { IsActiveAndEnabled: false }) SetFocus(null);
        Pass(draw: false);

        var input = InputState;
        RouteMouse(input);
        RouteTouches(input);
        RouteKeys(input);
    }

    protected internal override void SceneUnloaded()
    {
        // Presses and focus are dropped without sending Up or OnBlur to the widgets of the old
        // scene.
        foreach (var m in _mouse) m.Reset();
        _touches.Clear();
        _scriptPointer.Reset();
        _hovered = null;
        _mouseHit = null;
        _focused = null;
        _entries.Clear();
    }

    private void RouteMouse(InputSystem input)
    {
        bool active = !input.CursorLocked;
        var pos = input.MousePosition;
        // A locked cursor points at nothing: this also ends the hover below, and the button loop
        // releases whatever is still held.
        _mouseHit = active ? HitTest(pos) : null;
        IsPointerOverUi = _mouseHit is not null;

        var hover = _mouseHit is null ? null : FindInChain<Selectable>(_mouseHit);
        if (!ReferenceEquals(hover, _hovered))
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hover;
        }
        if (_hovered is not null) _hovered.IsHovered = true;

        for (int b = 0; b < _mouse.Length; b++)
        {
            var st = _mouse[b];
            var button = (MouseButton)b;
            if (!active)
            {
                if (st.Down) PointerUp(st, pos);
                continue;
            }
            if (input.GetMouseButtonDown(button)) PointerDown(st, pos);
            else if (st.Down) PointerMove(st, pos);
            // Not an else branch: a button pressed and released within one frame gets both its
            // down and its up here.
            if (st.Down && !input.GetMouseButton(button)) PointerUp(st, pos);
        }

        if (active && input.MouseWheel != 0 && _mouseHit is not null)
        {
            var target = FindHandlerObject<IScrollHandler>(_mouseHit);
            if (target is not null)
            {
                // The wheel borrows the left button's event data, so ScrollDelta is zeroed
                // afterwards to keep it out of that button's later events.
                var d = _mouse[0].Data;
                d.Position = pos;
                d.ScrollDelta = input.MouseWheel;
                d.HoveredWidget = _mouseHit;
                Dispatch(target, EventKind.Scroll, d);
                d.ScrollDelta = 0;
            }
        }
    }

    private void RouteTouches(InputSystem input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (!_touches.TryGetValue(t.Id, out var st))
                    {
                        st = new PointerState(t.Id, MouseButton.Left);
                        _touches[t.Id] = st;
                    }
                    // If the id was still pressed, PointerDown releases the old press first.
                    PointerDown(st, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_touches.TryGetValue(t.Id, out var moving)) PointerMove(moving, t.Position);
                    break;
                case TouchPhase.Ended:
                    if (_touches.TryGetValue(t.Id, out var ending))
                    {
                        PointerUp(ending, t.Position);
                        _touches.Remove(t.Id);
                    }
                    break;
            }
        }
        // Fingers the input system no longer reports at all (a lost frame) are released where they were.
        _endedTouches.Clear();
        // Ids are gathered first, so the releases, which run handlers, and the removals happen
        // outside the loop over _touches.
        foreach (var (id, st) in _touches)
        {
            bool present = false;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].Id == id) present = true;
            if (!present) _endedTouches.Add(id);
        }
        foreach (var id in _endedTouches)
        {
            PointerUp(_touches[id], _touches[id].Last);
            _touches.Remove(id);
        }
    }

    private void PointerDown(PointerState st, Vector2 pos)
    {
        // A second press without a release in between first ends the old one where it was last
        // seen, so handlers get their Up before the next Down.
        if (st.Down) PointerUp(st, st.Last);
        var hit = HitTest(pos);
        st.Down = true;
        st.Last = pos;
        var d = st.Data;
        d.PointerId = st.Id;
        d.Button = st.Button;
        d.Position = pos;
        d.PressPosition = pos;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.PressedWidget = hit;
        d.HoveredWidget = hit;

        // Only the left button and touches move the focus. Pressing empty space or something not
        // focusable takes the keyboard away from the current widget.
        if (st.Button == MouseButton.Left) SetFocus(hit is null ? null : FindFocusable(hit));
        if (hit is null)
        {
            // Down stays true with no targets, so the pointer is still tracked to its release but
            // sends no events, even if it moves over a widget.
            st.DownTarget = st.UpTarget = st.ClickTarget = st.DragTarget = null;
            return;
        }
        // Each kind is searched separately and may land on a different ancestor: a button can own
        // the click while the list around it owns the drag.
        st.DownTarget = FindHandlerObject<IPointerDownHandler>(hit);
        st.UpTarget = FindHandlerObject<IPointerUpHandler>(hit);
        st.ClickTarget = FindHandlerObject<IPointerClickHandler>(hit);
        st.DragTarget = FindHandlerObject<IDragHandler>(hit);
        if (st.DownTarget is not null) Dispatch(st.DownTarget, EventKind.Down, d);
    }

    private void PointerMove(PointerState st, Vector2 pos)
    {
        if (!st.Down) return;
        var delta = pos - st.Last;
        // A pointer at rest sends no drag event.
        if (delta == Vector2.Zero) return;
        st.Last = pos;
        var d = st.Data;
        d.Position = pos;
        d.Delta = delta;
        // Measured from the press point, not per move, and strictly greater: from (100,100),
        // reaching (108,100) is 8 pixels and not yet a drag, (109,100) is. Once set, Dragging
        // holds until the next press.
        if (!d.Dragging && Vector2.Distance(pos, d.PressPosition) > DragThreshold)
        {
            d.Dragging = true;
            // Dragging something else (a scrolled list under a button) is not a click.
            if (st.ClickTarget is not null && st.DragTarget is not null && st.DragTarget != st.ClickTarget)
            {
                CancelPresses(st.ClickTarget);
                st.ClickTarget = null;
            }
        }
        // Drag events start with the first movement, below the threshold too; a handler that cares
        // must check Dragging.
        if (st.DragTarget is not null) Dispatch(st.DragTarget, EventKind.Drag, d);
        d.Delta = Vector2.Zero;
    }

    private void PointerUp(PointerState st, Vector2 pos)
    {
        if (!st.Down) return;
        // The final movement counts as well: it can cross the threshold and cancel the click
        // before ClickTarget is read below.
        PointerMove(st, pos);
        var d = st.Data;
        d.Position = pos;
        d.Delta = Vector2.Zero;
        var hit = HitTest(pos);
        d.HoveredWidget = hit;
        var up = st.UpTarget;
        var click = st.ClickTarget;
        // Targets are copied out above and the state is cleared before any handler runs, so a
        // handler that leads back here finds the pointer already up. Data survives Reset and still
        // describes this release.
        st.Reset();
        if (up is not null) Dispatch(up, EventKind.Up, d);
        // Up goes to the pressed object wherever the pointer ends, but a click also needs the
        // release point to resolve to the same click object.
        if (click is not null && hit is not null && FindHandlerObject<IPointerClickHandler>(hit) == click) Dispatch(click, EventKind.Click, d);
    }

    private void RouteKeys(InputSystem input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            var top = TopModal;
            // A top window with CancelOnEscape false does not consume Esc, which then goes to the
            // focused field or to EscapePressed.
            if (top is not null && top.CancelOnEscape)
            {
                EscapeHandledThisFrame = true;
                Guard(top.Cancel, top);
            }
            else if (_focused is InputField)
            {
                // Typing: Esc leaves the field first.
                EscapeHandledThisFrame = true;
                SetFocus(null);
            }
            else
            {
                // A slider (or any other focusable) keeps nothing typed: Esc goes straight to the page.
                if (_focused is not null) SetFocus(null);
                Guard(() => EscapePressed?.Invoke(), this);
            }
        }

        // Focus is read again here because the Esc handling above may have cleared it.
        if (_focused is InputField field && field.IsActiveAndEnabled)
        {
            if (input.GetKeyDown(Key.Tab)) FocusNextField(field);
            else EnterHandledThisFrame = field.HandleKeyboard(input);
        }
        else if (_focused is Slider slider && slider.IsActiveAndEnabled)
        {
            slider.HandleKeyboard(input);
        }
    }

    private void FocusNextField(InputField from)
    {
        // Tab order is draw order, limited to the top window if one is open, and it wraps. With
        // fields A, B, C: from A the next is B; from C no later field is found, so first, A, is
        // used.
        var top = TopModal;
        InputField? first = null, next = null;
        bool passed = false;
        foreach (var e in _entries)
        {
            if (e.Backdrop || e.Widget is not InputField f || !f.CanInteract) continue;
            if (top is not null && !IsSelfOrDescendant(f.Owner, top.Owner)) continue;
            first ??= f;
            if (passed)
            {
                next = f;
                break;
            }
            if (f == from) passed = true;
        }
        // Focus changes run end-edit handlers, which may lay the UI out again: not inside the loop.
        if ((next ?? first) is { } target) SetFocus(target);
    }

    internal void OnModalOpened(ModalWindow modal)
    {
        // Keys stop going to a field behind a window that just opened.
        if (_focused is not null && !IsSelfOrDescendant(_focused.Owner, modal.Owner)) SetFocus(null);
    }

    internal static bool IsSelfOrDescendant(SceneObject obj, SceneObject ancestor)
    {
        // The object itself counts. ClickWidget relies on this to accept a hit on a child, such as
        // a label inside a button.
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Owner == ancestor) return true;
        return false;
    }

    private static T? FindInChain<T>(Widget hit) where T : class
    {
        for (var t = hit.Owner.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T found && comps[i].IsActiveAndEnabled) return found;
            // Tested after the object's own components, so a canvas or window can still match but
            // nothing above it can.
            if (IsBubbleStop(t.Owner)) break;
        }
        return null;
    }

    private static Widget? FindFocusable(Widget hit)
    {
        var w = FindInChain<IFocusable>(hit) as Widget;
        // Only the nearest focusable is considered: if it cannot interact the result is null, not
        // a focusable further up.
        return w is Selectable { CanInteract: false } ? null : w;
    }

    /// <summary>The hit object or its nearest ancestor with an enabled handler of the kind.</summary>
    private static SceneObject? FindHandlerObject<T>(Widget hit) where T : class
    {
        // Returns the object rather than the component, because Dispatch calls every matching
        // component on it and PointerUp compares press and release by object.
        for (var t = hit.Owner.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Owner;
            if (IsBubbleStop(t.Owner)) break;
        }
        return null;
    }

    /// <summary>Events bubble no further than a canvas or a modal window.</summary>
    private static bool IsBubbleStop(SceneObject obj)
    {
        // Counts these components even when they are disabled.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas or ModalWindow) return true;
        return false;
    }

    private void Dispatch(SceneObject target, EventKind kind, PointerEventData d)
    {
        // The target was chosen at the press and may have been destroyed or hidden since, perhaps
        // by an earlier handler.
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        int count = comps.Count;
        // Components that handlers append during the event are not called, and the second test
        // keeps the index valid if the list shrinks.
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // Caught per component, so the others on the object still get the event.
            try
            {
                switch (kind)
                {
                    case EventKind.Down when c is IPointerDownHandler h: h.OnPointerDown(d); break;
                    case EventKind.Up when c is IPointerUpHandler h: h.OnPointerUp(d); break;
                    case EventKind.Click when c is IPointerClickHandler h: h.OnPointerClick(d); break;
                    case EventKind.Drag when c is IDragHandler h: h.OnDrag(d); break;
                    case EventKind.Scroll when c is IScrollHandler h: h.OnScroll(d); break;
                }
            }
            catch (Exception ex)
            {
                Runtime.Log.Exception(ex, $"{kind} event of {c}");
            }
        }
    }

    private static void CancelPresses(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Selectable s) s.CancelPress();
    }

    private void Guard(Action action, object where)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Runtime.Log.Exception(ex, where.ToString() ?? "UI");
        }
    }

    /// <summary>
    /// A new value needs its own case in Dispatch, which otherwise sends nothing for it.
    /// </summary>
    private enum EventKind
    {
        Down,
        Up,
        Click,
        Drag,
        Scroll,
    }

    private sealed class PointerState
    {
        public PointerState(int id, MouseButton button)
        {
            Id = id;
            Button = button;
        }

        public int Id { get; }
        public MouseButton Button { get; }
        public bool Down;
        public Vector2 Last;
        public SceneObject? DownTarget;
        public SceneObject? UpTarget;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        /// <summary>
        /// One instance is reused for all of this pointer's events, so a handler that keeps the
        /// reference will see its values change.
        /// </summary>
        public readonly PointerEventData Data = new();

        public void Reset()
        {
            Down = false;
            DownTarget = UpTarget = ClickTarget = DragTarget = null;
        }
    }
}
