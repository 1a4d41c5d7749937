/*
 * Holds a world box as two corners that nothing here validates, so callers must keep Min at or
 * below Max on each axis for the tests to work.
 */
using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Aabb FromCenterSize(Vector3 center, Vector3 size)
    {
        // Abs keeps the corners ordered when a size component is negative.
        var half = Vector3.Abs(size) * 0.5f;
        return new Aabb(center - half, center + half);
    }

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Inclusive comparisons: boxes sharing only a face still intersect.
    /// </summary>
    public bool Intersects(in Aabb o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Aabb Encapsulate(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>
    /// Grows both sides, so Size gains twice the amount.
    /// </summary>
    public Aabb Expand(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    /// <summary>Half the surface area; the broad phase uses it to judge its own quality.</summary>
    internal float HalfArea
    {
        get
        {
            // Clamping stops two inverted axes from multiplying into a positive area.
            var d = Vector3.Max(Max - Min, Vector3.Zero);
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }
}
