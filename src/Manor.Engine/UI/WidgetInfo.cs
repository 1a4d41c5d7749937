namespace Manor.Engine.UI;

/// <summary>A visible widget as listed by <see cref="UiSystem.VisibleWidgets"/>.</summary>
public readonly record struct WidgetInfo(string Name, string Kind, RectF ScreenRect, Widget Widget)
{
    public void Deconstruct(out string name, out string kind)
    {
        name = Name;
        kind = Kind;
    }

    /// <summary>The line the <c>widgets</c> script step prints.</summary>
    public override string ToString() => $"{Name} {Kind}";
}
