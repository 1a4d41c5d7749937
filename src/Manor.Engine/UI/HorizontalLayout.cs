using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// Lines the active children up left to right with <see cref="Spacing"/> inside <see cref="Padding"/>.
/// Each child keeps its own width (its <see cref="UiRect.SizeDelta"/> width); heights fill the group unless <see cref="ControlChildHeight"/> is off
/// (then each keeps its height, centred). <see cref="ChildAlignment"/> places the row when it is narrower
/// than the group. With <see cref="FitHeight"/> the group's height becomes its tallest child's.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    public bool ControlChildHeight { get; set; } = true;
    public bool FitHeight { get; set; }
    public LayoutAlignment ChildAlignment { get; set; }

    public float PreferredHeight(float width, UiSystem ui)
    {
        float tallest = 0;
        foreach (var child in LaidOut())
            tallest = MathF.Max(tallest, ui.PreferredHeightOf(child, ChildWidth(child)));
        return Padding.Vertical + tallest;
    }

    /// <summary>Width of the row, padding included.</summary>
    public float PreferredWidth()
    {
        float total = 0;
        int n = 0;
        foreach (var child in LaidOut())
        {
            total += ChildWidth(child);
            n++;
        }
        return Padding.Horizontal + total + Spacing * Math.Max(0, n - 1);
    }

    internal void Arrange(RectF rect, UiSystem ui)
    {
        float x = Padding.Left;
        if (ChildAlignment != LayoutAlignment.Start)
        {
            float free = rect.Width - PreferredWidth();
            x += ChildAlignment == LayoutAlignment.Center ? free / 2 : free;
        }
        float innerHeight = rect.Height - Padding.Vertical;
        foreach (var child in LaidOut())
        {
            float w = ChildWidth(child);
            if (ControlChildHeight)
            {
                child.AnchorMin = Vector2.Zero;
                child.AnchorMax = new Vector2(0, 1);
                child.OffsetMin = new Vector2(x, Padding.Top);
                child.OffsetMax = new Vector2(x + w, -Padding.Bottom);
            }
            else
            {
                float h = ui.PreferredHeightOf(child, w);
                float top = Padding.Top + (innerHeight - h) / 2;
                child.AnchorMin = Vector2.Zero;
                child.AnchorMax = Vector2.Zero;
                child.OffsetMin = new Vector2(x, top);
                child.OffsetMax = new Vector2(x + w, top + h);
            }
            x += w + Spacing;
        }
    }

    private static float ChildWidth(UiRect child) => child.SizeDelta.X;

    private readonly List<UiRect> _children = new();

    /// <summary>The children laid out, into a reused list (callers finish with it before calling again).</summary>
    private List<UiRect> LaidOut() => UiRect.CollectLaidOutChildren(Transform, _children);
}
