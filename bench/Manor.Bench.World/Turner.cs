using Manor.Engine;

namespace Manor.Bench.World;

/// <summary>Turns the player's body steadily, so the rays sweep across walls, doors and items.</summary>
public sealed class Turner : Component
{
    public float DegreesPerSecond = 90f;

    protected override void OnUpdate() => Transform.Rotation *= MathX.FromEuler(0, DegreesPerSecond * Time.DeltaTime, 0);
}
