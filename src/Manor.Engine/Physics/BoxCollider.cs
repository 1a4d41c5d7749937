using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// A box in the local space of its object (<see cref="Center"/>, <see cref="Size"/>), scaled and turned
/// with the transform. Queries treat it as an exact oriented box for any rotation; the broad phase
/// keeps a conservative world AABB around it.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    internal Obb Box;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            World?.ColliderChanged(this);
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            World?.ColliderChanged(this);
        }
    }

    /// <summary>World centre of the box.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            UpdateShape();
            return Box.Center;
        }
    }

    internal override void UpdateShape()
    {
        PoseMath.Compose(Transform, _center, out var c, out var r, out var s);
        Box = Obb.FromRotation(c, r, _size * 0.5f * s);
        WorldBounds = Box.Bounds;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, out float t, out Vector3 normal) => Geometry.RayObb(in Box, origin, dir, out t, out normal);

    internal override bool OverlapsSphere(Vector3 center, float radius) => Geometry.SphereObb(center, radius, in Box);

    internal override bool OverlapsBox(in Obb box)
    {
        return Geometry.ObbObb(in Box, in box, out _) > 0;
    }
}
