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

    /// <summary>The static renderers of a world that are visible now, as items.</summary>
    public static List<RenderItem> StaticItems(RenderWorld world)
    {
        var items = new List<RenderItem>();
        foreach (var r in world.Renderers)
            if (r.IsStatic && r.Visible && r.IsActiveAndEnabled) RenderItem.Expand(r, items);
        return items;
    }
}
