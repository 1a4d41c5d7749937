using Manor.Engine;

namespace Manor.Bench.Engine;

/// <summary>Turns its object about y every frame, like a door leaf swinging: the physics world must follow it.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;

    protected override void OnUpdate() => Transform.Rotate(new System.Numerics.Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
