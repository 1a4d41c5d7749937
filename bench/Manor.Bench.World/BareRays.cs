using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Bench.World;

/// <summary>The floor to compare against: the same two rays a physics step, with nothing done with the hits.</summary>
public sealed class BareRays : Component
{
    public Transform? View;
    public int Hits;

    protected override void OnFixedUpdate()
    {
        if (View is null) return;
        if (Physics.Raycast(View.Position, View.Forward, out _, 5f)) Hits++;
        if (Physics.Raycast(View.Position, View.Forward, out _, 3f, ~(1 << 3))) Hits++;
    }
}
