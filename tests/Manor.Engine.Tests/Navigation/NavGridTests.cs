/*
 * Checks grid pathfinding and line of sight on small maps drawn as text. Map turns the strings
 * into a grid of unit cells with its corner at the origin, so cell (x, z) has its centre at (x +
 * 0.5, 0, z + 0.5), and the expected lengths and points follow from that. The path theory runs the
 * same search raw and smoothed and holds one against the other. The remaining tests query the grid
 * directly for sight lines and for snapping ends onto free cells.
 */
using System.Numerics;
using Manor.Engine.Navigation;

namespace Manor.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>Rows are z (first row z = 0), columns x; '#' blocked, 'S' start, 'G' goal.</summary>
    private static NavGrid Map(string[] rows, out Vector3 start, out Vector3 goal)
    {
        // The first row sets the width, so no later row may be longer. The initial cell values
        // don't matter, because the loop sets each cell.
        var cells = new bool[rows[0].Length, rows.Length];
        // A map without 'S' or 'G' leaves that point at the zero vector, a corner of the grid and
        // not a cell centre.
        start = goal = default;
        var grid = NavGrid.FromMap(cells, Vector3.Zero, 1f);
        for (int z = 0; z < rows.Length; z++)
        {
            for (int x = 0; x < rows[z].Length; x++)
            {
                grid.SetWalkable(x, z, rows[z][x] != '#');
                if (rows[z][x] == 'S') start = grid.CellCenter(x, z);
                if (rows[z][x] == 'G') goal = grid.CellCenter(x, z);
            }
        }
        return grid;
    }

    private static float Length(List<Vector3> path)
    {
        float d = 0;
        for (int i = 1; i < path.Count; i++) d += Vector3.Distance(path[i - 1], path[i]);
        return d;
    }

    /// <summary>
    /// Straight steps cost 1 and diagonal ones √2. In the gap map the opening (2, 3) must be
    /// entered and left straight, since a diagonal would clip the wall: one diagonal and two
    /// straight steps to (1, 3), two straight to (3, 3), then one of each to the goal, giving 5 +
    /// 2√2.
    /// </summary>
    public static TheoryData<string, string[], float> Maps => new()
    {
        // why, map, length of the cell-by-cell path (-1: unreachable)
        { "open diagonal", ["S...", "....", "....", "...G"], 3 * MathF.Sqrt(2) },
        { "no cutting the corner of a wall", ["S...", "###.", "G..."], 8f },
        { "a diagonal gap between two blocks is closed", ["S#..", "#...", "...G"], -1f },
        { "through the only gap of a long wall", ["S.#...", "..#...", "..#...", "......", "..#..G"], 5 + 2 * MathF.Sqrt(2) },
        { "walled in", ["S.#..", "..#..", "###..", "....G"], -1f },
        { "start is the goal's cell", ["..", ".."], 0f },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Paths_on_a_map_are_shortest_without_corner_cutting(string why, string[] rows, float expected)
    {
        var grid = Map(rows, out var start, out var goal);
        // The map for this case has no letters, so both ends are put on one free cell here.
        if (expected == 0f) start = goal = grid.CellCenter(1, 1);
        var raw = new List<Vector3>();
        var smooth = new List<Vector3>();

        bool found = grid.FindPath(start, goal, raw, smooth: false);
        Assert.Equal(expected >= 0, found);
        Assert.Equal(found, grid.FindPath(start, goal, smooth, smooth: true));
        if (!found)
        {
            Assert.Empty(raw);
            return;
        }
        Assert.Equal(expected, Length(raw), 3);
        Assert.Equal(start, raw[0]);
        Assert.Equal(goal, raw[^1]);
        // Every step of the raw path is a legal move, and the pulled path keeps line of sight between corners.
        for (int i = 1; i < raw.Count; i++) Assert.True(Vector3.Distance(raw[i - 1], raw[i]) < 1.5f, why);
        for (int i = 1; i < smooth.Count; i++) Assert.True(grid.HasLineOfSight(smooth[i - 1], smooth[i]), $"{why}: {smooth[i - 1]} -> {smooth[i]}");
        Assert.True(Length(smooth) <= Length(raw) + 1e-4f, why);
        Assert.Equal(goal, smooth[^1]);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Sights => new()
    {
        { "straight along a row", new(0.5f, 0, 0.5f), new(3.5f, 0, 0.5f), true },
        { "into the wall", new(0.5f, 0, 1.5f), new(3.5f, 0, 1.5f), false },
        { "across the wall", new(0.5f, 0, 0.5f), new(2.5f, 0, 2.5f), false },
        { "shallow line past the wall's end", new(3.5f, 0, 0.5f), new(3.5f, 0, 2.5f), true },
        { "outside the grid", new(-1f, 0, 0.5f), new(3.5f, 0, 0.5f), false },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void Line_of_sight_needs_every_crossed_cell_free(string why, Vector3 a, Vector3 b, bool expected)
    {
        // The wall leaves column 3 open, which is why the line at x = 3.5 passes.
        var grid = Map(["....", "###.", "...."], out _, out _);
        Assert.True(expected == grid.HasLineOfSight(a, b), why);
        // Swapping the ends must not change the answer.
        Assert.True(expected == grid.HasLineOfSight(b, a), why);
    }

    [Fact]
    public void A_line_through_a_cell_corner_needs_both_side_cells()
    {
        // The first line crosses the corner (1, 1), between side cells (1, 0) and (0, 1); the
        // first is blocked, and that alone closes it.
        var grid = Map([".#.", "...", "..."], out _, out _);
        Assert.False(grid.HasLineOfSight(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f)));
        Assert.True(grid.HasLineOfSight(new Vector3(0.5f, 0, 1.5f), new Vector3(1.5f, 0, 2.5f)));
        grid.SetWalkable(1, 0, true);
        Assert.True(grid.HasLineOfSight(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.5f)));
    }

    [Fact]
    public void Ends_off_the_walkable_cells_snap_to_the_nearest_one_within_reach()
    {
        var grid = Map(["....", "###.", "...."], out _, out _);
        grid.MaxSnapDistance = 1f;
        var path = new List<Vector3>();

        // A goal inside the wall, half a cell from free cells, ends on a neighbouring free cell centre.
        Assert.True(grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.2f), path));
        // The row 0 centre is 0.7 away and the row 2 centre 1.3, beyond the snap limit of 1.
        Assert.Equal(new Vector3(1.5f, 0, 0.5f), path[^1]);
        Assert.True(grid.TryNearestWalkable(new Vector3(0.2f, 0, 1.9f), out var near));
        Assert.Equal(new Vector3(0.5f, 0, 2.5f), near);

        // Too far outside the grid.
        Assert.False(grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(10, 0, 10), path));
        // The list still held the earlier path, so a failed search has to clear it.
        Assert.Empty(path);
        Assert.False(grid.FindPath(new Vector3(float.NaN, 0, 0), new Vector3(0.5f, 0, 0.5f), path));
    }
}
