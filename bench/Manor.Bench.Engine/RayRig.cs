using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Bench.Engine;

/// <summary>Casts a batch of rays every frame through the physics facade, from a pre-drawn table of random rays.</summary>
internal sealed class RayRig : Component
{
    public int RaysPerFrame = 1000;
    public Vector3[] Origins = [];
    public Vector3[] Directions = [];
    public float MaxDistance = 40f;
    public long Hits;
    public long Casts;
    private int _next;

    protected override void OnUpdate()
    {
        for (int i = 0; i < RaysPerFrame; i++)
        {
            int k = _next++;
            if (_next == Origins.Length) _next = 0;
            if (Physics.Raycast(Origins[k], Directions[k], out _, MaxDistance)) Hits++;
            Casts++;
        }
    }
}
