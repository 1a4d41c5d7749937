using System.Numerics;
using Manor.Engine;
using Manor.Engine.Navigation;

namespace Manor.Bench.Enemy;

/// <summary>A stand-in player: walks the grid from room to room so the enemy sees, loses and chases it.</summary>
public sealed class Wanderer : Component
{
    public NavAgent? agent;
    public NavGrid? grid;

    protected override void OnUpdate()
    {
        if (agent is null || grid is null || agent.HasPath) return;
        for (int tries = 0; tries < 20; tries++)
        {
            var p = grid.CellCenter(Rng.Range(0, grid.Width), Rng.Range(0, grid.Depth));
            if (grid.IsWalkable(p) && agent.SetDestination(new Vector3(p.X, Transform.Position.Y, p.Z))) return;
        }
    }
}
