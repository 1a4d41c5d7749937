using System.Numerics;
using Manor.Engine.Navigation;

namespace Manor.Game.Map;

public static partial class ManorBuilder
{
    /// <summary>Grid cells per plan cell along each axis.</summary>
    public const int GridCellsPerPlanCell = 4;

    /// <summary>Radius of the agents (the enemy) the grid is made for.</summary>
    public const float AgentRadius = 0.3f;

    private static bool Floor(char c) => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is ManorMap.UnnumberedDoor or ManorMap.GarageDoor;

    /// <summary>
    /// The walkable cells straight from the plan and the solid footprints (the colliders are made from
    /// the same records): floor, doorway and garage-door cells at least an agent's radius from any wall
    /// and any solid piece. Doorway cells start walkable; their gates close them.
    /// </summary>
    private static NavGrid BuildGrid(Context b)
    {
        var map = b.Map;
        float cs = map.CellSize, gs = cs / GridCellsPerPlanCell;
        int w = map.Width * GridCellsPerPlanCell, d = map.Depth * GridCellsPerPlanCell;
        var cells = new bool[w, d];
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                float px = (x + 0.5f) * gs, pz = (z + 0.5f) * gs;
                int col = x / GridCellsPerPlanCell, row = z / GridCellsPerPlanCell;
                if (!Floor(map.At(col, row))) continue;
                bool free = true;
                for (int dr = -1; dr <= 1 && free; dr++)
                    for (int dc = -1; dc <= 1 && free; dc++)
                    {
                        if (Floor(map.At(col + dc, row + dr))) continue;
                        float nx = Math.Clamp(px, (col + dc) * cs, (col + dc + 1) * cs), nz = Math.Clamp(pz, (row + dr) * cs, (row + dr + 1) * cs);
                        if ((nx - px) * (nx - px) + (nz - pz) * (nz - pz) < AgentRadius * AgentRadius) free = false;
                    }
                cells[x, z] = free;
            }
        }
        foreach (var (center, half, yaw) in b.Solids) BlockFootprint(cells, gs, center, half, yaw);
        return NavGrid.FromMap(cells, Vector3.Zero, gs);
    }

    /// <summary>Marks blocked every cell whose centre is within an agent's radius of a turned rectangle.</summary>
    private static void BlockFootprint(bool[,] cells, float gs, Vector3 center, Vector2 half, float yaw)
    {
        float a = yaw * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        float reach = half.Length() + AgentRadius;
        int x0 = Math.Max(0, (int)MathF.Floor((center.X - reach) / gs)), x1 = Math.Min(cells.GetLength(0) - 1, (int)MathF.Floor((center.X + reach) / gs));
        int z0 = Math.Max(0, (int)MathF.Floor((center.Z - reach) / gs)), z1 = Math.Min(cells.GetLength(1) - 1, (int)MathF.Floor((center.Z + reach) / gs));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f) * gs - center.X, dz = (z + 0.5f) * gs - center.Z;
                // Into the piece's own axes (yaw turns +z toward +x).
                float lx = dx * cos - dz * sin, lz = dx * sin + dz * cos;
                float ox = MathF.Max(0, MathF.Abs(lx) - half.X), oz = MathF.Max(0, MathF.Abs(lz) - half.Y);
                if (ox * ox + oz * oz < AgentRadius * AgentRadius) cells[x, z] = false;
            }
        }
    }
}
