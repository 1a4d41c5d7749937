using System.Numerics;

namespace Manor.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// The widget with this object name: visible ones first, then hidden ones; among several on one name,
    /// controls (buttons, fields...) before decorations (images, labels).
    /// </summary>
    public Widget? FindWidget(string name) => FindWidget<Widget>(name);

    public T? FindWidget<T>(string name) where T : Widget
    {
        RefreshLayout();
        T? best = null;
        foreach (var e in _entries)
        {
            if (e.Backdrop || e.Widget is not T w || w.Name != name) continue;
            if (best is null || w.FindPriority > best.FindPriority) best = w;
        }
        if (best is not null) return best;
        foreach (var w in Runtime.FindAll<T>(includeInactive: true))
        {
            if (w.Name != name) continue;
            if (best is null || w.FindPriority > best.FindPriority) best = w;
        }
        return best;
    }

    /// <summary>Every visible widget in draw order (back to front), one entry per widget.</summary>
    public IReadOnlyList<WidgetInfo> VisibleWidgets()
    {
        RefreshLayout();
        var list = new List<WidgetInfo>();
        foreach (var e in _entries)
            if (!e.Backdrop) list.Add(new WidgetInfo(e.Widget.Name, e.Widget.Kind, e.Rect, e.Widget));
        return list;
    }

    /// <summary>
    /// Clicks the named widget as the mouse would: a press and a release at its centre, routed through
    /// hit-testing, so a window over it takes the click instead. A selector's click is its "next" arrow;
    /// a row scrolled out of its list is scrolled into view first. False (and a log line) when the widget
    /// is missing, hidden, or something else is on top of it.
    /// </summary>
    public bool Click(string name)
    {
        var w = FindWidget(name);
        if (w is HorizontalSelector { NextButton: { } next }) w = next;
        if (w is null || !w.IsVisible)
        {
            Runtime.Log.Warning($"UI click: no visible widget '{name}'.");
            return false;
        }
        return ClickWidget(w, name);
    }

    /// <summary>Clicks a widget through the pointer path (see <see cref="Click(string)"/>).</summary>
    public bool ClickWidget(Widget w, string? label = null)
    {
        label ??= w.Name;
        RefreshLayout();
        if (!w.IsVisible)
        {
            Runtime.Log.Warning($"UI click: '{label}' is not visible.");
            return false;
        }
        var area = w.ScreenRect.Intersect(w.Rect.ScreenClip);
        if (area.IsEmpty && w.Owner.GetComponentInParent<ScrollView>() is { } sv && sv.Owner != w.Owner)
        {
            sv.ScrollIntoView(w.Rect);
            RefreshLayout();
            area = w.ScreenRect.Intersect(w.Rect.ScreenClip);
        }
        var p = area.Center;
        var hit = HitTest(p);
        if (area.IsEmpty || hit is null || !IsSelfOrDescendant(hit.Owner, w.Owner))
        {
            Runtime.Log.Warning($"UI click on '{label}' blocked by '{hit?.Name ?? "nothing"}'.");
            return false;
        }
        PointerDown(_scriptPointer, p);
        PointerUp(_scriptPointer, p);
        return true;
    }

    /// <summary>Clicks the named input field (giving it the keyboard) and types the text into it as keys would; '\n' submits.</summary>
    public bool Type(string name, string text)
    {
        var field = FindWidget<InputField>(name);
        if (field is null)
        {
            Runtime.Log.Warning($"UI type: no input field '{name}'.");
            return false;
        }
        if (!ClickWidget(field, name) || _focused != field) return false;
        field.TypeText(text);
        return true;
    }

    /// <summary>Presses at a screen point and releases there at once, through hit-testing.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        RefreshLayout();
        PointerDown(_scriptPointer, screenPoint);
        PointerUp(_scriptPointer, screenPoint);
    }
}
