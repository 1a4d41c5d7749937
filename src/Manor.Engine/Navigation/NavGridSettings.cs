using Manor.Engine.Physics;

namespace Manor.Engine.Navigation;

/// <summary>How a <see cref="NavGrid"/> is built from colliders.</summary>
public sealed record NavGridSettings
{
    /// <summary>Region covered (its x and z). Null: the bounds of every collider that blocks navigation.</summary>
    public Aabb? Bounds { get; init; }

    /// <summary>Height of the walked floor (the agents' feet). Null: the bottom of <see cref="Bounds"/>.</summary>
    public float? FloorY { get; init; }

    public float CellSize { get; init; } = 0.25f;

    /// <summary>A cell is walkable only if an agent of this radius standing on its centre touches no obstacle.</summary>
    public float AgentRadius { get; init; } = 0.3f;

    /// <summary>Obstacles that end lower than this above the floor do not block (sills, rugs, the floor itself).</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>Obstacles that start higher than this above the floor do not block (ceilings, lintels).</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>A cell also needs ground: a solid surface at most <see cref="GroundProbe"/> below the floor height (or a step above it).</summary>
    public bool RequireGround { get; init; } = true;

    public float GroundProbe { get; init; } = 0.5f;

    /// <summary>Layers whose colliders count as obstacles and as ground.</summary>
    public int LayerMask { get; init; } = Manor.Engine.Physics.Physics.AllLayers;
}
