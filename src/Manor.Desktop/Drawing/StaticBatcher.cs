using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Merges static geometry into as few meshes as the surfaces allow: one per <see cref="BatchKey"/>, split
/// only where a mesh would pass the 16-bit vertex limit. Vertices are baked in raylib's world space with
/// the surface colour, so a batch draws with an identity matrix and a white tint.
/// </summary>
public static class StaticBatcher
{
    public static List<(BatchKey Key, MeshData Mesh)> Build(IEnumerable<RenderItem> items)
    {
        var result = new List<(BatchKey Key, MeshData Mesh)>();
        var open = new Dictionary<BatchKey, MeshData>();
        foreach (var item in items)
        {
            var source = ShapeGeometry.For(item.Shape);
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

    /// <summary>
    /// The slot (see <see cref="StaticRoomIndex"/>) each triangle of an item belongs to: a fixed slot when
    /// the renderer names its room, else the room the triangle faces (a point just in front of it), else
    /// <paramref name="fallback"/>. So a wall between two rooms gives each room the face turned to it.
    /// </summary>
    public static void TriangleSlots(RenderItem item, RoomGraph graph, int fixedSlot, int fallback, List<int> into)
    {
        into.Clear();
        var source = ShapeGeometry.For(item.Shape);
        int count = source.Indices.Count / 3;
        if (fixedSlot >= 0 || graph.Rooms.Count == 0)
        {
            for (int t = 0; t < count; t++) into.Add(fixedSlot >= 0 ? fixedSlot : 0);
            return;
        }
        var world = item.World;
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        for (int t = 0; t < count; t++)
        {
            int i0 = source.Indices[t * 3], i1 = source.Indices[t * 3 + 1], i2 = source.Indices[t * 3 + 2];
            var a = Vector3.Transform(source.Positions[i0], world);
            var b = Vector3.Transform(source.Positions[i1], world);
            var c = Vector3.Transform(source.Positions[i2], world);
            var n = Vector3.TransformNormal(source.Normals[i0] + source.Normals[i1] + source.Normals[i2], normalMatrix);
            float len = n.Length();
            var probe = (a + b + c) / 3f + (len > 1e-9f ? n / len * 0.1f : Vector3.Zero);
            var room = graph.RoomAt(probe);
            into.Add(room is null ? fallback : StaticRoomIndex.SlotOf(room));
        }
    }

    /// <summary>Merges the triangles of <paramref name="items"/> that belong to <paramref name="slot"/>; each item comes with its triangles' slots.</summary>
    public static List<(BatchKey Key, MeshData Mesh)> BuildSlot(IReadOnlyList<(RenderItem Item, List<int> Slots)> items, int slot)
    {
        var result = new List<(BatchKey Key, MeshData Mesh)>();
        var open = new Dictionary<BatchKey, MeshData>();
        foreach (var (item, slots) in items)
        {
            var source = ShapeGeometry.For(item.Shape);
            int keep = 0;
            foreach (int s in slots)
                if (s == slot) keep++;
            if (keep == 0) continue;
            if (keep == slots.Count)
            {
                var mesh = OpenFor(open, result, item.Key, source.VertexCount);
                mesh.Append(source, CoordinateSpace.ToRaylibRowMajor(item.World), item.Color);
                continue;
            }
            var part = new MeshData();
            for (int t = 0; t < slots.Count; t++)
            {
                if (slots[t] != slot) continue;
                for (int k = 0; k < 3; k++)
                {
                    int i = source.Indices[t * 3 + k];
                    part.AddVertex(source.Positions[i], source.Normals[i], source.TexCoords[i], source.Colors[i]);
                }
                part.AddTriangle(part.VertexCount - 3, part.VertexCount - 2, part.VertexCount - 1);
            }
            OpenFor(open, result, item.Key, part.VertexCount).Append(part, CoordinateSpace.ToRaylibRowMajor(item.World), item.Color);
        }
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
