/*
 * Stores a rotated box as a frame and converts points and directions between it and world space.
 * FromRotation works out the axes once, so the conversions need only dot products and sums, which
 * undo each other while the axes stay unit length and perpendicular.
 */
using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>An oriented box in world space: centre, three unit axes and the half size along each.</summary>
internal struct Obb
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    /// <summary>
    /// The rotation must be a unit quaternion, as the axes are not normalized here; negative half
    /// sizes turn positive.
    /// </summary>
    public static Obb FromRotation(Vector3 center, Quaternion rotation, Vector3 half) => new()
    {
        Center = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = Vector3.Abs(half),
    };

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Center is left out because a direction has no position.
    /// </summary>
    public readonly Vector3 ToLocalDirection(Vector3 dir) => new(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The world AABB that holds the box.</summary>
    public readonly Aabb Bounds
    {
        get
        {
            // Each axis adds its absolute components times its half size: half (1, 1, 1) turned 45
            // degrees about Z gives about (1.41, 1.41, 1).
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return new Aabb(Center - e, Center + e);
        }
    }
}
