using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// Stacks the active children (those with a <see cref="UiRect"/> not set to ignore layout) top to
/// bottom with <see cref="Spacing"/> inside <see cref="Padding"/>. Each child keeps its own height (its
/// <see cref="UiRect.SizeDelta"/> height, or what its auto-height text or fitted layout asks for); widths fill the group unless <see cref="ControlChildWidth"/>
/// is off. With <see cref="FitHeight"/> the group's own height becomes its content's.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool FitHeight { get; set; }
    public LayoutAlignment ChildAlignment { get; set; }

    /// <summary>Height of the content at a width (reference units), padding included.</summary>
    public float PreferredHeight(float width, UiSystem ui)
    {
        float inner = width - Padding.Horizontal;
        float total = 0;
        int n = 0;
        foreach (var child in LaidOut())
        {
            total += ui.PreferredHeightOf(child, ControlChildWidth ? inner : ChildWidth(child));
            n++;
        }
        return Padding.Vertical + total + Spacing * Math.Max(0, n - 1);
    }

    internal void Arrange(RectF rect, UiSystem ui)
    {
        float inner = rect.Width - Padding.Horizontal;
        float y = Padding.Top;
        if (!FitHeight && ChildAlignment != LayoutAlignment.Start)
        {
            float free = rect.Height - PreferredHeight(rect.Width, ui);
            y += ChildAlignment == LayoutAlignment.Center ? free / 2 : free;
        }
        foreach (var child in LaidOut())
        {
            float w = ControlChildWidth ? inner : ChildWidth(child);
            float h = ui.PreferredHeightOf(child, w);
            if (ControlChildWidth)
            {
                child.AnchorMin = Vector2.Zero;
                child.AnchorMax = new Vector2(1, 0);
                child.OffsetMin = new Vector2(Padding.Left, y);
                child.OffsetMax = new Vector2(-Padding.Right, y + h);
            }
            else
            {
                child.AnchorMin = Vector2.Zero;
                child.AnchorMax = Vector2.Zero;
                child.OffsetMin = new Vector2(Padding.Left, y);
                child.OffsetMax = new Vector2(Padding.Left + w, y + h);
            }
            y += h + Spacing;
        }
    }

    private static float ChildWidth(UiRect child) => child.SizeDelta.X;

    private readonly List<UiRect> _children = new();

    /// <summary>The children laid out, into a reused list (callers finish with it before calling again).</summary>
    private List<UiRect> LaidOut() => UiRect.CollectLaidOutChildren(Transform, _children);
}
