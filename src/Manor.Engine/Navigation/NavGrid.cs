using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Navigation;

/// <summary>
/// A walkability grid over one floor (x, z cells at one height) with A* path finding: eight neighbours,
/// no corner cutting (a diagonal step needs both side cells free), and paths pulled straight wherever
/// the grid has line of sight. Built from the static colliders of a region (colliders on rigid bodies,
/// character controllers, triggers and colliders with <see cref="Collider.BlocksNavigation"/> off do
/// not block) or from a map given as <c>bool[x, z]</c>. Colliders that move later are not followed:
/// call <see cref="RefreshArea"/> or <see cref="Rebuild"/>. Paths lie flat at <see cref="FloorY"/>.
/// </summary>
public sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

    private readonly bool[] _walkable;
    private readonly PhysicsWorld? _world;
    private readonly List<int> _cells = new();
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int[] _heap = [];
    private float[] _heapKey = [];
    private int _heapCount;
    private int _generation;

    private NavGrid(Vector3 origin, float cellSize, int width, int depth, PhysicsWorld? world, NavGridSettings? settings)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cell size must be positive.");
        if (width <= 0 || depth <= 0) throw new ArgumentException("A grid needs at least one cell.");
        if ((long)width * depth > 16_000_000) throw new ArgumentException("The grid is too large; use bigger cells.");
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        _world = world;
        Settings = settings;
        _walkable = new bool[width * depth];
    }

    /// <summary>World position of the outer corner of cell (0, 0); its y is the floor height.</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public float FloorY => Origin.Y;

    /// <summary>How a grid built from colliders was made; null for a map grid.</summary>
    public NavGridSettings? Settings { get; }

    /// <summary>Grows whenever cells change, so agents know to plan again.</summary>
    public int Version { get; private set; }

    /// <summary>An end point off the walkable cells is moved to the nearest walkable cell centre within this distance; farther is unreachable.</summary>
    public float MaxSnapDistance { get; set; } = 1f;

    public int WalkableCount
    {
        get
        {
            int n = 0;
            foreach (bool w in _walkable)
                if (w) n++;
            return n;
        }
    }

    /// <summary>A grid from a map: <paramref name="walkable"/>[x, z] is cell (x, z); cell (0, 0) starts at <paramref name="origin"/>.</summary>
    public static NavGrid FromMap(bool[,] walkable, Vector3 origin, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        var grid = new NavGrid(origin, cellSize, walkable.GetLength(0), walkable.GetLength(1), null, null);
        for (int x = 0; x < grid.Width; x++)
            for (int z = 0; z < grid.Depth; z++)
                grid._walkable[z * grid.Width + x] = walkable[x, z];
        return grid;
    }

    /// <summary>A grid from the colliders of <paramref name="world"/> as they stand now.</summary>
    public static NavGrid FromColliders(PhysicsWorld world, NavGridSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        world.EnsureSynced();
        var bounds = settings.Bounds ?? StaticBounds(world, settings.LayerMask)
            ?? throw new InvalidOperationException("No colliders to build a navigation grid from; give bounds.");
        float floor = settings.FloorY ?? bounds.Min.Y;
        float cs = settings.CellSize;
        int width = Math.Max(1, (int)MathF.Ceiling((bounds.Max.X - bounds.Min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((bounds.Max.Z - bounds.Min.Z) / cs));
        var grid = new NavGrid(new Vector3(bounds.Min.X, floor, bounds.Min.Z), cs, width, depth, world, settings);
        grid.Compute(0, 0, width - 1, depth - 1);
        return grid;
    }

    /// <summary>Union of the bounds of the colliders that block navigation, or null when there are none.</summary>
    public static Aabb? StaticBounds(PhysicsWorld world, int layerMask = Manor.Engine.Physics.Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.EnsureSynced();
        Aabb? all = null;
        foreach (var c in world.Colliders)
        {
            if (!Blocks(c, layerMask)) continue;
            all = all is { } a ? a.Encapsulate(c.WorldBounds) : c.WorldBounds;
        }
        return all;
    }

    private static bool Blocks(Collider c, int layerMask)
        => !c.IsTrigger && c.BlocksNavigation && c.AttachedRigidbody is null && c is not CharacterController && !c.IsDestroyed
           && ((layerMask >> c.Owner.Layer) & 1) != 0;

    /// <summary>Recomputes every cell from the colliders (grids built from colliders only).</summary>
    public void Rebuild()
    {
        if (_world is null) throw new InvalidOperationException("A map grid has no colliders to rebuild from.");
        _world.EnsureSynced();
        Compute(0, 0, Width - 1, Depth - 1);
    }

    /// <summary>Recomputes the cells an agent could touch inside <paramref name="area"/> (after a door or obstacle moved).</summary>
    public void RefreshArea(Aabb area)
    {
        if (_world is null) throw new InvalidOperationException("A map grid has no colliders to refresh from; use SetWalkable.");
        _world.EnsureSynced();
        float r = Settings!.AgentRadius;
        CellRange(area.Min.X - r, area.Min.Z - r, area.Max.X + r, area.Max.Z + r, out int x0, out int z0, out int x1, out int z1);
        if (x0 > x1 || z0 > z1) return;
        Compute(x0, z0, x1, z1);
    }

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!InGrid(x, z)) throw new ArgumentOutOfRangeException(nameof(x), "The cell is outside the grid.");
        if (_walkable[z * Width + x] == walkable) return;
        _walkable[z * Width + x] = walkable;
        Version++;
    }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[z * Width + x];

    public bool IsWalkable(Vector3 world) => TryGetCell(world, out int x, out int z) && _walkable[z * Width + x];

    /// <summary>The cell under a world point; false outside the grid.</summary>
    public bool TryGetCell(Vector3 world, out int x, out int z)
    {
        float fx = (world.X - Origin.X) / CellSize, fz = (world.Z - Origin.Z) / CellSize;
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return float.IsFinite(fx) && float.IsFinite(fz) && InGrid(x, z);
    }

    /// <summary>Centre of a cell at the floor height.</summary>
    public Vector3 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y, Origin.Z + (z + 0.5f) * CellSize);

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((minX - Origin.X) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - Origin.Z) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - Origin.X) / CellSize));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - Origin.Z) / CellSize));
    }

    private void Compute(int x0, int z0, int x1, int z1)
    {
        var s = Settings!;
        var world = _world!;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                _walkable[z * Width + x] = !s.RequireGround || HasGround(world, s, CellCenter(x, z));

        // Cells an agent standing on their centre would overlap an obstacle with.
        float lo = FloorY + s.StepHeight, hi = FloorY + s.AgentHeight, r = MathF.Max(s.AgentRadius, 1e-3f);
        var agentHalf = new Vector3(r, (hi - lo) * 0.5f, r);
        foreach (var c in world.Colliders)
        {
            if (!Blocks(c, s.LayerMask)) continue;
            var b = c.WorldBounds;
            if (b.Max.Y <= lo || b.Min.Y >= hi) continue;
            CellRange(b.Min.X - r, b.Min.Z - r, b.Max.X + r, b.Max.Z + r, out int cx0, out int cz0, out int cx1, out int cz1);
            cx0 = Math.Max(cx0, x0);
            cz0 = Math.Max(cz0, z0);
            cx1 = Math.Min(cx1, x1);
            cz1 = Math.Min(cz1, z1);
            for (int z = cz0; z <= cz1; z++)
            {
                for (int x = cx0; x <= cx1; x++)
                {
                    int i = z * Width + x;
                    if (!_walkable[i]) continue;
                    var center = CellCenter(x, z);
                    var agent = Obb.FromRotation(new Vector3(center.X, (lo + hi) * 0.5f, center.Z), Quaternion.Identity, agentHalf);
                    if (c.OverlapsBox(in agent)) _walkable[i] = false;
                }
            }
        }
        Version++;
    }

    private static bool HasGround(PhysicsWorld world, NavGridSettings s, Vector3 center)
    {
        var from = center + new Vector3(0, s.StepHeight, 0);
        return world.Raycast(from, -Vector3.UnitY, out _, s.StepHeight + s.GroundProbe, s.LayerMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The point itself when it stands on a walkable cell, else the nearest walkable cell centre within <see cref="MaxSnapDistance"/>.</summary>
    public bool TryNearestWalkable(Vector3 world, out Vector3 point)
    {
        bool ok = Snap(world, out int x, out int z, out bool exact);
        point = !ok ? default : exact ? new Vector3(world.X, FloorY, world.Z) : CellCenter(x, z);
        return ok;
    }

    private bool Snap(Vector3 p, out int cx, out int cz, out bool exact)
    {
        exact = false;
        cx = cz = -1;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return false;
        if (TryGetCell(p, out cx, out cz) && _walkable[cz * Width + cx])
        {
            exact = true;
            return true;
        }
        int px = (int)MathF.Floor((p.X - Origin.X) / CellSize), pz = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        int rings = (int)MathF.Ceiling(MaxSnapDistance / CellSize) + 1;
        float best = MaxSnapDistance * MaxSnapDistance;
        bool found = false;
        int x0 = Math.Max(0, px - rings), x1 = Math.Min(Width - 1, px + rings);
        int z0 = Math.Max(0, pz - rings), z1 = Math.Min(Depth - 1, pz + rings);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!_walkable[z * Width + x]) continue;
                var c = CellCenter(x, z);
                float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                if (d > best) continue;
                best = d;
                cx = x;
                cz = z;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="corners"/>
    /// (cleared first): the start, the turning points and the goal, flat at the floor height. False when
    /// either end is off the walkable cells (beyond <see cref="MaxSnapDistance"/>) or no path joins them.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, bool smooth = true)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (!Snap(from, out int sx, out int sz, out bool startExact) || !Snap(to, out int gx, out int gz, out bool goalExact)) return false;
        var start = startExact ? new Vector3(from.X, FloorY, from.Z) : CellCenter(sx, sz);
        var goal = goalExact ? new Vector3(to.X, FloorY, to.Z) : CellCenter(gx, gz);
        if (sx == gx && sz == gz)
        {
            corners.Add(start);
            corners.Add(goal);
            return true;
        }
        if (!Search(sx, sz, gx, gz)) return false;

        // Cells from the goal back to the start.
        _cells.Clear();
        for (int i = gz * Width + gx; i >= 0; i = _parent[i]) _cells.Add(i);
        _cells.Reverse();

        corners.Add(start);
        if (!smooth)
        {
            for (int k = 1; k < _cells.Count - 1; k++) corners.Add(CenterOf(_cells[k]));
            corners.Add(goal);
            return true;
        }
        // String pulling: from each anchor go as far along the cells as the line of sight reaches.
        var anchor = start;
        int last = _cells.Count - 1;
        int k0 = 1;
        while (k0 <= last)
        {
            int reach = k0;
            for (int k = k0; k <= last; k++)
            {
                var p = k == last ? goal : CenterOf(_cells[k]);
                if (!HasLineOfSight(anchor, p)) break;
                reach = k;
            }
            anchor = reach == last ? goal : CenterOf(_cells[reach]);
            corners.Add(anchor);
            k0 = reach + 1;
        }
        return true;
    }

    private Vector3 CenterOf(int index) => CellCenter(index % Width, index / Width);

    /// <summary>True when every cell the segment crosses (both cells at a corner crossing) is walkable.</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        if (!TryGetCell(a, out int x, out int z) || !TryGetCell(b, out int ex, out int ez)) return false;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX != 0 ? ((x + (stepX > 0 ? 1 : 0)) * CellSize + Origin.X - a.X) / dx : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? ((z + (stepZ > 0 ? 1 : 0)) * CellSize + Origin.Z - a.Z) / dz : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            if (!IsWalkable(x, z)) return false;
            if (x == ex && z == ez) return true;
            float diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) < 1e-6f)
            {
                // Through a cell corner: both side cells must be free, as for a diagonal step.
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (diff < 0)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (tMaxX > 1f + 1e-4f && tMaxZ > 1f + 1e-4f && (x != ex || z != ez))
            {
                // Rounding left the walk beside the end cell; the end cell decides.
                return IsWalkable(x, z) && IsWalkable(ex, ez);
            }
        }
        return false;
    }

    private void EnsureScratch()
    {
        int n = Width * Depth;
        if (_g.Length == n) return;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[Math.Max(16, n)];
        _heapKey = new float[_heap.Length];
        _generation = 0;
    }

    private bool Search(int sx, int sz, int gx, int gz)
    {
        EnsureScratch();
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        int start = sz * Width + sx, goal = gz * Width + gx;
        _heapCount = 0;
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = gen;
        Push(start, Heuristic(sx, sz, gx, gz));
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == gen) continue;
            _closed[cur] = gen;
            if (cur == goal) return true;
            int cx = cur % Width, cz = cur / Width;
            float gCur = _g[cur];
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!IsWalkable(nx, nz)) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    // No corner cutting: a diagonal needs both cells beside it.
                    if (diagonal && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                    int ni = nz * Width + nx;
                    if (_closed[ni] == gen) continue;
                    float g = gCur + (diagonal ? Sqrt2 : 1f);
                    if (_seen[ni] == gen && g >= _g[ni]) continue;
                    _seen[ni] = gen;
                    _g[ni] = g;
                    _parent[ni] = cur;
                    Push(ni, g + Heuristic(nx, nz, gx, gz));
                }
            }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        // Octile distance, nudged up a hair so ties favour cells nearer the goal.
        return (dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz)) * 1.0001f;
    }

    private void Push(int cell, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heap[i] = _heap[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int lastCell = _heap[--_heapCount];
        float lastKey = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int c = l + 1 < _heapCount && _heapKey[l + 1] < _heapKey[l] ? l + 1 : l;
            if (_heapKey[c] >= lastKey) break;
            _heap[i] = _heap[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        if (_heapCount > 0)
        {
            _heap[i] = lastCell;
            _heapKey[i] = lastKey;
        }
        return top;
    }
}
