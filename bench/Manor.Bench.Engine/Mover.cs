using System.Numerics;
using Manor.Engine;

namespace Manor.Bench.Engine;

/// <summary>Per-frame work of a typical small component: moves its transform and bounces inside a box.</summary>
internal sealed class Mover : Component
{
    public Vector3 Velocity;

    protected override void OnUpdate()
    {
        var p = Transform.LocalPosition + Velocity * Time.DeltaTime;
        if (p.X is > 10 or < -10) Velocity.X = -Velocity.X;
        if (p.Z is > 10 or < -10) Velocity.Z = -Velocity.Z;
        Transform.LocalPosition = p;
    }
}
