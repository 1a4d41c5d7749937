using System.Numerics;

namespace Manor.Engine.UI;

/// <summary>An axis-aligned rectangle, origin top-left, y down (screen pixels or reference units, as stated where used).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);

    /// <summary>A rectangle with no limits, used as "no clipping".</summary>
    public static readonly RectF Infinite = new(-1e7f, -1e7f, 2e7f, 2e7f);

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static RectF FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    /// <summary>Inside, left and top edges included, right and bottom excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        float l = MathF.Max(Left, o.Left), t = MathF.Max(Top, o.Top);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return r <= l || b <= t ? new RectF(l, t, 0, 0) : FromEdges(l, t, r, b);
    }

    public RectF Scale(float s) => new(X * s, Y * s, Width * s, Height * s);

    public RectF Inset(float left, float top, float right, float bottom) => FromEdges(Left + left, Top + top, Right - right, Bottom - bottom);

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
