namespace Manor.Engine.UI;

/// <summary>
/// Base of everything the UI draws or hit-tests. A widget lives on a scene object under a
/// <see cref="Canvas"/>; its <see cref="Name"/> is the object's name, so tests and scripts find it by that.
/// </summary>
public abstract class Widget : Component
{
    private UiRect? _rect;

    /// <summary>The object's rectangle (added on first use).</summary>
    public UiRect Rect => _rect is { IsDestroyed: false } r ? r : _rect = Owner.GetComponent<UiRect>() ?? Owner.AddComponent<UiRect>();

    /// <summary>The kind printed by the <c>widgets</c> script step.</summary>
    public virtual string Kind => GetType().Name;

    /// <summary>When false the widget draws but clicks pass through it to what lies behind.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public RectF ScreenRect => Rect.ScreenRect;

    /// <summary>Reached by the last layout pass: active, enabled and under an enabled canvas.</summary>
    public bool IsVisible => IsActiveAndEnabled && Owner.Runtime.TryGetSystem<UiSystem>() is { } ui && LayoutStamp == ui.LayoutStamp;

    internal long LayoutStamp = -1;

    /// <summary>Widgets answering to the same name are found in descending priority (controls before decorations).</summary>
    protected internal virtual int FindPriority => 0;

    protected UiSystem Ui => Owner.Runtime.GetSystem<UiSystem>();

    protected internal override void OnCreate() => _ = Rect;

    /// <summary>Paints the widget before its children; <see cref="UiPainter.Rect"/> is its screen rectangle.</summary>
    protected internal virtual void Draw(UiPainter painter) { }

    /// <summary>Paints over the widget's children (scroll bars).</summary>
    protected internal virtual void DrawOverlay(UiPainter painter) { }
}
