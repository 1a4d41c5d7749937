using Manor.Engine.Physics;

namespace Manor.Engine.Navigation;

/// <summary>
/// The cells of one doorway on a navigation grid, owned by the door that stands in it: the door opens
/// the way (<see cref="SetPassable"/> true) and closes or locks it again (false). The gate takes the
/// cells that overlap <see cref="Opening"/> (x and z; a thin opening still takes a row) and were walkable when it was made;
/// closing makes them blocked, opening gives them back, and agents plan again on the next step.
/// </summary>
public sealed class DoorGate
{
    private readonly int[] _cells;

    public DoorGate(NavGrid grid, Aabb opening, bool passable = true)
    {
        ArgumentNullException.ThrowIfNull(grid);
        Grid = grid;
        Opening = opening;
        var cells = new List<int>();
        int x0 = Math.Max(0, (int)MathF.Floor((opening.Min.X - grid.Origin.X) / grid.CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((opening.Min.Z - grid.Origin.Z) / grid.CellSize));
        int x1 = Math.Min(grid.Width - 1, (int)MathF.Floor((opening.Max.X - grid.Origin.X) / grid.CellSize));
        int z1 = Math.Min(grid.Depth - 1, (int)MathF.Floor((opening.Max.Z - grid.Origin.Z) / grid.CellSize));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float cx = grid.Origin.X + x * grid.CellSize, cz = grid.Origin.Z + z * grid.CellSize;
                bool overlaps = cx + grid.CellSize > opening.Min.X && cx < opening.Max.X && cz + grid.CellSize > opening.Min.Z && cz < opening.Max.Z;
                if (!overlaps || !grid.IsWalkable(x, z)) continue;
                cells.Add(z * grid.Width + x);
            }
        }
        _cells = cells.ToArray();
        IsPassable = true;
        SetPassable(passable);
    }

    public NavGrid Grid { get; }

    /// <summary>The doorway's opening in world space.</summary>
    public Aabb Opening { get; }

    /// <summary>Whether agents may walk through the doorway now.</summary>
    public bool IsPassable { get; private set; }

    /// <summary>Number of grid cells the gate switches (0: the opening held no walkable cell).</summary>
    public int CellCount => _cells.Length;

    /// <summary>Opens (true) or closes (false) the doorway's cells; the same state again changes nothing.</summary>
    public void SetPassable(bool passable)
    {
        if (IsPassable == passable) return;
        IsPassable = passable;
        foreach (int i in _cells) Grid.SetWalkable(i % Grid.Width, i / Grid.Width, passable);
    }
}
