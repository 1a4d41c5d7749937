using Manor.Engine;

namespace Manor.Bench.Engine;

/// <summary>A component whose per-frame call does nothing: what the runtime itself costs per component.</summary>
internal sealed class Idle : Component
{
    public int Calls;

    protected override void OnUpdate() => Calls++;
}
