using System.Numerics;
using System.Runtime.CompilerServices;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Merges static geometry into as few meshes as the surfaces allow: one per <see cref="BatchKey"/>, split
/// only where a mesh would pass the 16-bit vertex limit. Vertices are baked in raylib's world space with
/// the surface colour, so a batch draws with an identity matrix and a white tint.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Merges <paramref name="items"/>, each round shape at the detail its size calls for (or at full detail: the renderer kept for comparison).</summary>
    public static List<(BatchKey Key, MeshData Mesh)> Build(IEnumerable<RenderItem> items, bool detailBySize = true)
    {
        var result = new List<(BatchKey Key, MeshData Mesh)>();
        var open = new Dictionary<BatchKey, MeshData>();
        foreach (var item in items)
        {
            var source = detailBySize ? ShapeGeometry.For(item.Shape, item.Scale) : ShapeGeometry.For(item.Shape);
            if (!open.TryGetValue(item.Key, out var mesh) || !mesh.CanTake(source.VertexCount))
            {
                mesh = new MeshData();
                open[item.Key] = mesh;
                result.Add((item.Key, mesh));
            }
            mesh.Append(source, CoordinateSpace.ToRaylibRowMajor(item.World), item.Color);
        }
        return result;
    }

    /// <summary>Pieces no wider than this (across the floor plan) are not cut further when they straddle rooms.</summary>
    public const float SplitSize = 0.6f;

    /// <summary>How far in front of a surface its room is looked up: the room it faces.</summary>
    public const float FacingProbe = 0.1f;

    private readonly record struct Vertex(Vector3 P, Vector3 N, Color32 C)
    {
        public static Vertex Mid(in Vertex a, in Vertex b) => new((a.P + b.P) * 0.5f, Vector3.Normalize(a.N + b.N), new Color32(
            (byte)((a.C.R + b.C.R) / 2), (byte)((a.C.G + b.C.G) / 2), (byte)((a.C.B + b.C.B) / 2), (byte)((a.C.A + b.C.A) / 2)));
    }

    /// <summary>
    /// An item's triangles in raylib world space, grouped by the slot (see <see cref="StaticRoomIndex"/>)
    /// they belong to: <paramref name="fixedSlot"/> when the renderer names its room; else each part goes to
    /// the room it faces (a point just in front of it), so a wall between two rooms gives each room its
    /// own face, and a long wall is cut where it passes from one room to the next. Parts facing no room
    /// go to the nearest room within a wall's thickness, else to <paramref name="fallback"/>.
    /// </summary>
    public static Dictionary<int, MeshData> Cut(RenderItem item, RoomGraph graph, int fixedSlot, int fallback)
    {
        var result = new Dictionary<int, MeshData>();
        var source = ShapeGeometry.For(item.Shape, item.Scale);
        var transform = CoordinateSpace.ToRaylibRowMajor(item.World);
        int single = fixedSlot >= 0 ? fixedSlot : graph.Rooms.Count == 0 ? 0 : WithinOneRoom(graph, source, item.World);
        if (single >= 0)
        {
            var whole = new MeshData();
            whole.Append(source, transform, item.Color);
            result[single] = whole;
            return result;
        }
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        bool flip = transform.GetDeterminant() < 0;
        var cut = new Pieces();
        Vertex V(int i)
        {
            var n = Vector3.TransformNormal(source.Normals[i], normalMatrix);
            float len = n.Length();
            return new Vertex(Vector3.Transform(source.Positions[i], transform), len > 1e-12f ? n / len : Vector3.UnitY, source.Colors[i].Multiply(item.Color));
        }
        for (int t = 0; t < source.Indices.Count; t += 3)
        {
            var a = V(source.Indices[t]);
            var b = V(source.Indices[t + 1]);
            var c = V(source.Indices[t + 2]);
            if (flip) (b, c) = (c, b);
            Split(graph, fallback, a, b, c, 0, cut);
        }
        return cut.Meshes;
    }

    /// <summary>The slot of the room that holds a whole shape with room to spare for the facing probe; -1 when none does.</summary>
    private static int WithinOneRoom(RoomGraph graph, MeshData source, Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in source.Positions)
        {
            var w = Vector3.Transform(p, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var pad = new Vector3(FacingProbe);
        min -= pad;
        max += pad;
        RenderRoom? holder = null;
        foreach (var r in graph.Rooms)
        {
            bool touches = min.X <= r.Max.X && max.X >= r.Min.X && min.Y <= r.Max.Y && max.Y >= r.Min.Y && min.Z <= r.Max.Z && max.Z >= r.Min.Z;
            if (!touches) continue;
            bool inside = min.X >= r.Min.X && max.X <= r.Max.X && min.Y >= r.Min.Y && max.Y <= r.Max.Y && min.Z >= r.Min.Z && max.Z <= r.Max.Z;
            if (!inside || holder is not null) return -1;
            holder = r;
        }
        return holder is null ? -1 : StaticRoomIndex.SlotOf(holder);
    }

    private sealed class Pieces
    {
        public readonly Dictionary<int, MeshData> Meshes = new();
        public readonly Dictionary<(int Slot, Vertex V), int> Shared = new();
    }

    private static void Split(RoomGraph graph, int fallback, in Vertex a, in Vertex b, in Vertex c, int depth, Pieces into)
    {
        var face = Vector3.Cross(b.P - a.P, c.P - a.P);
        float area = face.Length();
        var n = area > 1e-12f ? face / area : Vector3.Normalize(a.N + b.N + c.N);
        var centroid = (a.P + b.P + c.P) / 3f;
        // Which rooms the space just in front of the triangle overlaps: none or one settles it; a face in
        // front of several (a long wall along a row of rooms) is halved until each piece faces one.
        int overlapped = FacedRooms(graph, a.P, b.P, c.P, n, out var only);
        if (overlapped <= 1)
        {
            Emit(into, only is not null ? StaticRoomIndex.SlotOf(only) : NearestSlot(graph, centroid, n, fallback), a, b, c);
            return;
        }
        float ab = Flat(a.P - b.P), bc = Flat(b.P - c.P), ca = Flat(c.P - a.P);
        float longest = MathF.Max(ab, MathF.Max(bc, ca));
        if (longest <= SplitSize || depth >= 24)
        {
            int sm = SlotAt(graph, centroid, n);
            Emit(into, sm > 0 ? sm : NearestSlot(graph, centroid, n, fallback), a, b, c);
            return;
        }
        if (longest == ab)
        {
            var m = Vertex.Mid(a, b);
            Split(graph, fallback, a, m, c, depth + 1, into);
            Split(graph, fallback, m, b, c, depth + 1, into);
        }
        else if (longest == bc)
        {
            var m = Vertex.Mid(b, c);
            Split(graph, fallback, a, b, m, depth + 1, into);
            Split(graph, fallback, a, m, c, depth + 1, into);
        }
        else
        {
            var m = Vertex.Mid(c, a);
            Split(graph, fallback, a, b, m, depth + 1, into);
            Split(graph, fallback, m, b, c, depth + 1, into);
        }
    }

    /// <summary>
    /// How many rooms (0, 1, or 2 meaning "several") the box round a triangle, moved a little along its
    /// normal, overlaps with some depth (merely touching a room's edge does not count); the one room when it is one.
    /// </summary>
    private static int FacedRooms(RoomGraph graph, Vector3 a, Vector3 b, Vector3 c, Vector3 n, out RenderRoom? only)
    {
        const float Eps = 1e-3f;
        var pa = CoordinateSpace.ToEngine(a + n * FacingProbe);
        var pb = CoordinateSpace.ToEngine(b + n * FacingProbe);
        var pc = CoordinateSpace.ToEngine(c + n * FacingProbe);
        var min = Vector3.Min(pa, Vector3.Min(pb, pc));
        var max = Vector3.Max(pa, Vector3.Max(pb, pc));
        only = null;
        int count = 0;
        foreach (var r in graph.Rooms)
        {
            if (min.X > r.Max.X - Eps || max.X < r.Min.X + Eps || min.Y > r.Max.Y - Eps || max.Y < r.Min.Y + Eps || min.Z > r.Max.Z - Eps || max.Z < r.Min.Z + Eps) continue;
            if (++count > 1)
            {
                only = null;
                return 2;
            }
            only = r;
        }
        return count;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>The slot of the room a raylib-space point on a surface faces; 0 when it faces none.</summary>
    private static int SlotAt(RoomGraph graph, Vector3 p, Vector3 n) => StaticRoomIndex.SlotOf(graph.RoomAt(CoordinateSpace.ToEngine(p + n * FacingProbe)));

    private static int NearestSlot(RoomGraph graph, Vector3 p, Vector3 n, int fallback)
    {
        var e = CoordinateSpace.ToEngine(p + n * FacingProbe);
        RenderRoom? best = null;
        float bestDist = RoomGraph.TouchMargin;
        foreach (var r in graph.Rooms)
        {
            float d = r.DistanceTo(e);
            if (d < bestDist)
            {
                best = r;
                bestDist = d;
            }
        }
        return best is null ? fallback : StaticRoomIndex.SlotOf(best);
    }

    /// <summary>Adds a triangle to its slot's piece, sharing vertices already there (fewer vertices to transform).</summary>
    private static void Emit(Pieces into, int slot, in Vertex a, in Vertex b, in Vertex c)
    {
        if (!into.Meshes.TryGetValue(slot, out var mesh)) into.Meshes[slot] = mesh = new MeshData();
        int Index(in Vertex v)
        {
            if (into.Shared.TryGetValue((slot, v), out int i)) return i;
            i = mesh.AddVertex(v.P, v.N, default, v.C);
            into.Shared[(slot, v)] = i;
            return i;
        }
        mesh.AddTriangle(Index(a), Index(b), Index(c));
    }

    /// <summary>
    /// The same surface cut for lighting summed per vertex: every edge longer than
    /// <paramref name="maxEdgeAt"/> at its middle is halved, and so are the edges that halving makes, until
    /// none is. The test belongs to the edge alone, so an edge shared by two triangles is halved the same
    /// way from both sides and neighbours meet at the same vertices (no cracks). Stops short of the 16-bit
    /// vertex limit rather than failing; a mesh with nothing to cut comes back as it is.
    /// </summary>
    // Run once per scene on its first frame, over every static triangle: compiled fully at once rather than
    // first in the quick unoptimised form.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData Subdivide(MeshData source, Func<Vector3, float> maxEdgeAt)
        => Subdivide(source, maxEdgeAt, DefaultMaxDepth);

    /// <summary>Halvings of one source triangle at most: 2^14 pieces.</summary>
    public const int DefaultMaxDepth = 14;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData Subdivide(MeshData source, Func<Vector3, float> maxEdgeAt, int maxDepth)
    {
        if (!HasEdgeOver(source, maxEdgeAt)) return source;
        var result = new MeshData();
        var shared = new Dictionary<Vertex, int>();
        var pending = new Stack<(Vertex A, Vertex B, Vertex C, int Depth)>();
        int Index(in Vertex v)
        {
            if (shared.TryGetValue(v, out int i)) return i;
            i = result.AddVertex(v.P, v.N, default, v.C);
            shared[v] = i;
            return i;
        }
        // How far an edge is over its limit (<= 1: short enough).
        float Over(in Vertex a, in Vertex b)
        {
            float limit = maxEdgeAt((a.P + b.P) * 0.5f);
            float d = Vector3.Distance(a.P, b.P);
            return float.IsFinite(d) && limit > 0 ? d / limit : 0;
        }
        Vertex At(int i) => new(source.Positions[i], source.Normals[i], source.Colors[i]);
        for (int t = 0; t + 2 < source.Indices.Count; t += 3)
        {
            pending.Push((At(source.Indices[t]), At(source.Indices[t + 1]), At(source.Indices[t + 2]), 0));
            while (pending.Count > 0)
            {
                var (a, b, c, depth) = pending.Pop();
                float ab = Over(a, b), bc = Over(b, c), ca = Over(c, a);
                float worst = MathF.Max(ab, MathF.Max(bc, ca));
                // A limit that changes along a surface can keep halving the short side of a sliver; the
                // depth bounds that (a 16 m floor reaches the finest grid well within it).
                if (worst <= 1f || depth >= maxDepth || result.VertexCount > MeshData.MaxVertices - 3 - pending.Count * 3)
                {
                    result.AddTriangle(Index(a), Index(b), Index(c));
                    continue;
                }
                // Halving keeps the winding: both halves run the same way round as the whole.
                depth++;
                if (worst == ab)
                {
                    var m = Vertex.Mid(a, b);
                    pending.Push((a, m, c, depth));
                    pending.Push((m, b, c, depth));
                }
                else if (worst == bc)
                {
                    var m = Vertex.Mid(b, c);
                    pending.Push((a, b, m, depth));
                    pending.Push((a, m, c, depth));
                }
                else
                {
                    var m = Vertex.Mid(c, a);
                    pending.Push((a, b, m, depth));
                    pending.Push((m, b, c, depth));
                }
            }
        }
        return result;
    }

    /// <summary>The same surface cut so that no edge is longer than <paramref name="maxEdge"/>.</summary>
    public static MeshData Subdivide(MeshData source, float maxEdge) => Subdivide(source, _ => maxEdge);

    /// <summary>
    /// The longest edge lamps per vertex can light smoothly at <paramref name="p"/>: a lamp's light bends
    /// most close to it, so the grid is finest (<paramref name="finest"/>) near a lamp and widens with the
    /// distance to the nearest lamp that reaches (<see cref="LampGridPerMetre"/>); out of every lamp's reach only ambient and fog remain,
    /// which need <paramref name="coarsest"/>. Lamps are (position, range) in the mesh's space.
    /// </summary>
    /// <summary>How much longer an edge may be for each metre it stands from the nearest lamp.</summary>
    public const float LampGridPerMetre = 0.8f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float LampGridAt(Vector3 p, IReadOnlyList<(Vector3 Position, float Range)> lamps, float finest, float coarsest)
    {
        float edge = coarsest;
        foreach (var (pos, range) in lamps)
        {
            float d = Vector3.Distance(p, pos);
            if (d >= range) continue;
            edge = MathF.Min(edge, MathF.Max(finest, d * LampGridPerMetre));
        }
        return edge;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool HasEdgeOver(MeshData mesh, Func<Vector3, float> maxEdgeAt)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        bool Long(Vector3 a, Vector3 b) => Vector3.Distance(a, b) > maxEdgeAt((a + b) * 0.5f);
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            if (Long(a, b) || Long(b, c) || Long(c, a)) return true;
        }
        return false;
    }

    /// <summary>Merges the pieces of one slot: each comes with its surface and is already in raylib world space.</summary>
    public static List<(BatchKey Key, MeshData Mesh)> BuildSlot(IEnumerable<(BatchKey Key, MeshData Piece)> pieces)
    {
        var result = new List<(BatchKey Key, MeshData Mesh)>();
        var open = new Dictionary<BatchKey, MeshData>();
        foreach (var (key, piece) in pieces)
            OpenFor(open, result, key, piece.VertexCount).Append(piece, Matrix4x4.Identity, Color32.White);
        return result;
    }

    private static MeshData OpenFor(Dictionary<BatchKey, MeshData> open, List<(BatchKey Key, MeshData Mesh)> result, BatchKey key, int vertices)
    {
        if (!open.TryGetValue(key, out var mesh) || !mesh.CanTake(vertices))
        {
            mesh = new MeshData();
            open[key] = mesh;
            result.Add((key, mesh));
        }
        return mesh;
    }

    /// <summary>The static renderers of a world that are visible now, as items.</summary>
    public static List<RenderItem> StaticItems(RenderWorld world)
    {
        var items = new List<RenderItem>();
        foreach (var r in world.Renderers)
            if (r.IsStatic && r.Visible && r.IsActiveAndEnabled) RenderItem.Expand(r, items);
        return items;
    }
}
