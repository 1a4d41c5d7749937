using Manor.Engine;

namespace Manor.Bench.Render;

/// <summary>A door leaf that stands open while the walker is near and shuts behind it, as a player would leave it.</summary>
public sealed class SwingDoor : Component
{
    public Transform? Walker { get; set; }

    public float ClosedYaw { get; set; }

    /// <summary>0 shut, 1 open.</summary>
    public float Open { get; set; }

    public bool IsOpen => Open > 0.02f;

    protected override void OnUpdate()
    {
        if (Walker is null) return;
        var d = Walker.Position - Transform.Position;
        d.Y = 0;
        // Set by distance alone, so a run is the same at any frame rate.
        Open = Math.Clamp((3.4f - d.Length()) / 1.2f, 0f, 1f);
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0, ClosedYaw - 100f * Open, 0);
    }
}
