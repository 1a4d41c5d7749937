using System.Numerics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Desktop.Drawing;

/// <summary>One unit shape to draw: an engine local-to-world matrix, a colour and how the surface is shaded.</summary>
public readonly record struct RenderItem(MeshShape Shape, Matrix4x4 World, Color32 Color, BatchKey Key)
{
    /// <summary>The shapes a renderer stands for now: itself, or every part of its model.</summary>
    public static void Expand(MeshRenderer renderer, List<RenderItem> into)
    {
        var world = renderer.Transform.LocalToWorld;
        var m = renderer.Material;
        int layer = renderer.Owner.Layer;
        if (renderer.Shape != MeshShape.Model)
        {
            into.Add(new RenderItem(renderer.Shape, world, m.Color, BatchKey.Of(m, m.Emissive, m.Color, layer)));
            return;
        }
        var model = renderer.Model;
        if (model is null) return;
        ExpandModel(model, m, layer, world, into);
    }

    /// <summary>The parts of a model placed by <paramref name="world"/> (identity: in the model's own space).</summary>
    public static void ExpandModel(SimpleModel model, Material m, int layer, Matrix4x4 world, List<RenderItem> into)
    {
        foreach (var part in model.Parts)
        {
            var color = part.Color ?? m.Color;
            bool emissive = part.Emissive || m.Emissive;
            // A part with its own colour is its own surface: the material's texture stays on the rest.
            var key = part.Color is null ? BatchKey.Of(m, emissive, color, layer) : new BatchKey(null, 0, emissive, color.A < 255, layer);
            into.Add(new RenderItem(part.Shape, part.LocalMatrix * world, color, key));
        }
    }

    /// <summary>Size of the shape in the world along its own axes (the lengths of the matrix's rows).</summary>
    public Vector3 Scale => new(
        new Vector3(World.M11, World.M12, World.M13).Length(),
        new Vector3(World.M21, World.M22, World.M23).Length(),
        new Vector3(World.M31, World.M32, World.M33).Length());
}
