using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Navigation;

/// <summary>
/// Holds the navigation grid of the current scene and moves the agents once per frame (after the
/// per-frame calls, before tweens and animators). Without a grid set, the first agent that needs one
/// gets a grid built from the colliders (the bounds of every static collider, at the agent's feet).
/// A single-scene load drops the grid.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavAgent?> _agents = new();
    private bool _dirty;

    public override int Order => 10;

    public NavGrid? Grid { get; set; }

    /// <summary>Build a grid from the colliders when an agent needs one and none is set.</summary>
    public bool AutoBuild { get; set; } = true;

    /// <summary>Used by <see cref="AutoBuild"/> and by <see cref="Build()"/>.</summary>
    public NavGridSettings Settings { get; set; } = new();

    public int AgentCount
    {
        get
        {
            int n = 0;
            foreach (var a in _agents)
                if (a is not null) n++;
            return n;
        }
    }

    /// <summary>Builds <see cref="Grid"/> from the colliders with <see cref="Settings"/>.</summary>
    public NavGrid Build() => Build(Settings);

    public NavGrid Build(NavGridSettings settings)
    {
        Grid = NavGrid.FromColliders(Runtime.GetSystem<PhysicsWorld>(), settings);
        return Grid;
    }

    /// <summary>Makes <see cref="Grid"/> from a map: <paramref name="walkable"/>[x, z].</summary>
    public NavGrid BuildFromMap(bool[,] walkable, Vector3 origin, float cellSize)
    {
        Grid = NavGrid.FromMap(walkable, origin, cellSize);
        return Grid;
    }

    /// <summary>Recomputes the grid cells around a collider, e.g. after a door that blocks navigation moved.</summary>
    public void Refresh(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (Grid?.Settings is null) return;
        Grid.RefreshArea(collider.Bounds);
    }

    internal NavGrid? GridFor(NavAgent agent)
    {
        if (Grid is not null || !AutoBuild) return Grid;
        var world = Runtime.GetSystem<PhysicsWorld>();
        var bounds = Settings.Bounds ?? NavGrid.StaticBounds(world, Settings.LayerMask);
        if (bounds is null) return null;
        Grid = NavGrid.FromColliders(world, Settings with { Bounds = bounds, FloorY = Settings.FloorY ?? agent.Transform.Position.Y });
        return Grid;
    }

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Remove(NavAgent agent)
    {
        int i = _agents.IndexOf(agent);
        if (i < 0) return;
        _agents[i] = null;
        _dirty = true;
    }

    protected internal override void AfterUpdate()
    {
        float dt = Runtime.Time.DeltaTime;
        int count = _agents.Count;
        for (int i = 0; i < count; i++) _agents[i]?.Step(dt);
        if (_dirty)
        {
            _dirty = false;
            _agents.RemoveAll(static a => a is null);
        }
    }

    protected internal override void SceneUnloaded() => Grid = null;
}
