using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>A capsule in world space: the segment between the centres of its end spheres and a radius.</summary>
internal struct Capsule
{
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    public Capsule(Vector3 a, Vector3 b, float radius)
    {
        A = a;
        B = b;
        Radius = radius;
    }

    public readonly Aabb Bounds
    {
        get
        {
            var r = new Vector3(Radius);
            return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        }
    }

    public readonly Capsule Offset(Vector3 d) => new(A + d, B + d, Radius);
}
