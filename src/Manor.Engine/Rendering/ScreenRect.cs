/*
 * Screen rectangles as plain values, where inverted or zero-width bounds mean "empty", so the
 * operations need no separate flag or null.
 */
namespace Manor.Engine.Rendering;

/// <summary>An axis-aligned rectangle of the screen in normalised device coordinates (-1..1, y up).</summary>
public readonly record struct ScreenRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly ScreenRect Full = new(-1, -1, 1, 1);
    public static readonly ScreenRect Empty = new(1, 1, -1, -1);

    public bool IsEmpty => MinX >= MaxX || MinY >= MaxY;

    public float Area => IsEmpty ? 0 : (MaxX - MinX) * (MaxY - MinY);

    /// <summary>
    /// Disjoint inputs give inverted bounds, which IsEmpty reports: X spans -1..0 and 0.5..1 give
    /// MinX 0.5, MaxX 0.
    /// </summary>
    public ScreenRect Intersect(ScreenRect o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    /// <summary>
    /// An empty side is skipped because its inverted bounds would otherwise stretch the result.
    /// </summary>
    public ScreenRect Union(ScreenRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public bool Contains(ScreenRect o) => o.IsEmpty || (!IsEmpty && o.MinX >= MinX && o.MinY >= MinY && o.MaxX <= MaxX && o.MaxY <= MaxY);
}
