using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's. Anchors are fractions of the parent ((0,0) its
/// top-left, (1,1) its bottom-right); offsets are reference pixels added to the anchored corners; y grows
/// downward. Added automatically by every widget. The computed rectangles are refreshed by the UI
/// system's layout pass each frame.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Opacity of this object and everything under it (multiplies down the tree).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Layout groups on the parent leave this object where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>The pivot's position relative to the anchors' reference point, in reference pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get => Vector2.Lerp(OffsetMin, OffsetMax, Pivot);
        set
        {
            var d = value - AnchoredPosition;
            OffsetMin += d;
            OffsetMax += d;
        }
    }

    /// <summary>Size beyond the anchored span (the plain size when both anchors are the same point).</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var p = AnchoredPosition;
            OffsetMin = p - value * Pivot;
            OffsetMax = OffsetMin + value;
        }
    }

    /// <summary>Last computed rectangle in the canvas's reference units.</summary>
    public RectF CanvasRect { get; internal set; }

    /// <summary>Last computed rectangle in screen pixels.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Clip in effect for this object, screen pixels (scroll views clip their content).</summary>
    public RectF ScreenClip { get; internal set; } = RectF.Infinite;

    /// <summary>Pixels per reference unit of the canvas this rect was last laid out in.</summary>
    public float Scale { get; internal set; } = 1f;

    public Canvas? Canvas { get; internal set; }

    public float Width => CanvasRect.Width;
    public float Height => CanvasRect.Height;

    /// <summary>Fills the parent, keeping the given margins (reference pixels).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>
    /// Pins the rect to one anchor point of the parent: <paramref name="position"/> is the pivot's offset
    /// from that point; the pivot defaults to the anchor (so (1,1) with position (-10,-10) sits 10 px in
    /// from the bottom-right corner).
    /// </summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        OffsetMin = position - size * Pivot;
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>True when the vertical anchors are one line, so the height is the rect's own.</summary>
    public bool HasOwnHeight => AnchorMin.Y == AnchorMax.Y;

    public bool HasOwnWidth => AnchorMin.X == AnchorMax.X;

    /// <summary>Sets the height of a rect with <see cref="HasOwnHeight"/>, keeping its top edge.</summary>
    public void SetHeightKeepTop(float height) => OffsetMax = new Vector2(OffsetMax.X, OffsetMin.Y + height);

    /// <summary>The rectangle inside a parent rectangle (same units as <paramref name="parent"/>).</summary>
    public RectF ComputeIn(RectF parent)
    {
        float l = parent.X + AnchorMin.X * parent.Width + OffsetMin.X;
        float t = parent.Y + AnchorMin.Y * parent.Height + OffsetMin.Y;
        float r = parent.X + AnchorMax.X * parent.Width + OffsetMax.X;
        float b = parent.Y + AnchorMax.Y * parent.Height + OffsetMax.Y;
        return RectF.FromEdges(l, t, MathF.Max(l, r), MathF.Max(t, b));
    }

    /// <summary>A screen point in reference units relative to the pivot (y down).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var s = Scale <= 0 ? 1f : Scale;
        var p = screen / s;
        var pivot = new Vector2(CanvasRect.X + CanvasRect.Width * Pivot.X, CanvasRect.Y + CanvasRect.Height * Pivot.Y);
        return p - pivot;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen) && ScreenClip.Contains(screen);

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the rects a layout group places: its live, active
    /// children that have a <see cref="UiRect"/> not set to <see cref="IgnoreLayout"/>, in child order.
    /// </summary>
    internal static List<UiRect> CollectLaidOutChildren(Transform parent, List<UiRect> into)
    {
        into.Clear();
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            var r = o.GetComponent<UiRect>();
            if (r is null || r.IgnoreLayout) continue;
            into.Add(r);
        }
        return into;
    }
}
