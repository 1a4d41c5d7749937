using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Audio;

/// <summary>
/// Occlusion from the colliders on the straight line between listener and source: each solid thing in
/// the way (a wall, a closed door) adds <see cref="PerBlocker"/>, up to 1. Colliders of the source's or
/// the listener's own objects do not count when <see cref="Ignore"/> names them.
/// </summary>
public sealed class RaycastOcclusion : IAudioOcclusion
{
    private readonly RaycastHit[] _hits = new RaycastHit[8];

    public RaycastOcclusion(PhysicsWorld world, int layerMask = Manor.Engine.Physics.Physics.DefaultRaycastLayers)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        LayerMask = layerMask;
    }

    public PhysicsWorld World { get; }

    public int LayerMask { get; set; }

    /// <summary>Muffle added by each thing in the way.</summary>
    public float PerBlocker { get; set; } = 0.6f;

    /// <summary>Objects whose colliders never block (the enemy's own body, the player's capsule).</summary>
    public Func<Collider, bool>? Ignore { get; set; }

    public float Occlusion(Vector3 listener, Vector3 source)
    {
        var d = source - listener;
        float length = d.Length();
        if (length < 1e-4f) return 0f;
        int n = World.RaycastNonAlloc(listener, d / length, _hits, length, LayerMask, QueryTriggerInteraction.Ignore);
        float muffle = 0f;
        for (int i = 0; i < n; i++)
        {
            if (Ignore is { } ignore && ignore(_hits[i].Collider)) continue;
            muffle += PerBlocker;
        }
        return Math.Clamp(muffle, 0f, 1f);
    }
}
