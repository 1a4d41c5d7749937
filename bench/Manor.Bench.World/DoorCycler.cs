using Manor.Engine;
using Manor.Game.World;

namespace Manor.Bench.World;

/// <summary>Opens and closes its door every 1.2 s, as players and the enemy keep doing.</summary>
public sealed class DoorCycler : Component
{
    public Door? Door;
    private float _next;

    protected override void OnUpdate()
    {
        if (Door is null || Time.TimeSinceStart < _next) return;
        _next = Time.TimeSinceStart + 1.2f;
        if (Door.IsOpen) Door.Close();
        else Door.Open(Door.Transform.Position + Door.Forward);
    }
}
