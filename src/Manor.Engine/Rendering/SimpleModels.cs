/*
 * Keeps one process-wide table from model name to SimpleModel, filled with the built-in furniture
 * before any member can be used and open to additions afterwards. Access to the table after that
 * takes a lock on it, so runtimes on different threads can register and look up models. Each
 * built-in is a list of parts given by centre and size in the model's own space; a part without a
 * colour is left to the renderer's material.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>
/// Named models built from boxes and other unit shapes, shared by every runtime of the process. Furniture
/// stands on its origin (y = 0 is the floor) and faces +Z. The game may register more.
/// </summary>
public static class SimpleModels
{
    private static readonly Dictionary<string, SimpleModel> Registry = new(StringComparer.Ordinal);

    static SimpleModels()
    {
        // No lock is needed here, since the runtime runs a static constructor once and makes other
        // threads wait for it. An exception while building any model would make the whole class
        // unusable.
        foreach (var m in BuiltIn()) Registry[m.Name] = m;
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            // Copies the keys inside the lock, so a caller can enumerate the result while another
            // thread registers a model.
            lock (Registry) return Registry.Keys.ToArray();
        }
    }

    /// <summary>Registers (or replaces) a model under its name.</summary>
    public static void Register(SimpleModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // The built-ins are already in the table by now, so registering "Table" replaces the
        // built-in one for later Find calls; a SimpleModel fetched earlier stays as it was.
        lock (Registry) Registry[model.Name] = model;
    }

    public static SimpleModel? Find(string name)
    {
        // Names match by exact case, so "table" does not find "Table". An unknown name gives null,
        // while a null name throws from the dictionary.
        lock (Registry) return Registry.TryGetValue(name, out var m) ? m : null;
    }

    private static IEnumerable<SimpleModel> BuiltIn()
    {
        var dark = new Color32(46, 30, 20);
        var brass = new Color32(170, 130, 60);
        var linen = new Color32(190, 184, 170);

        // A part's height is its centre plus or minus half its size: legs centred at 0.36 and 0.72
        // high run from 0 to 0.72, just where the top (0.75 ± 0.03) begins.
        yield return new SimpleModel("Table", new[]
        {
            ModelPart.Box(0, 0.75f, 0, 1.4f, 0.06f, 0.8f),
            ModelPart.Box(-0.62f, 0.36f, -0.32f, 0.07f, 0.72f, 0.07f),
            ModelPart.Box(0.62f, 0.36f, -0.32f, 0.07f, 0.72f, 0.07f),
            ModelPart.Box(-0.62f, 0.36f, 0.32f, 0.07f, 0.72f, 0.07f),
            ModelPart.Box(0.62f, 0.36f, 0.32f, 0.07f, 0.72f, 0.07f),
        });

        // The back sits at z = -0.21, behind the seat, because furniture faces +Z.
        yield return new SimpleModel("Chair", new[]
        {
            ModelPart.Box(0, 0.45f, 0, 0.46f, 0.05f, 0.46f),
            ModelPart.Box(-0.2f, 0.215f, -0.2f, 0.045f, 0.43f, 0.045f),
            ModelPart.Box(0.2f, 0.215f, -0.2f, 0.045f, 0.43f, 0.045f),
            ModelPart.Box(-0.2f, 0.215f, 0.2f, 0.045f, 0.43f, 0.045f),
            ModelPart.Box(0.2f, 0.215f, 0.2f, 0.045f, 0.43f, 0.045f),
            ModelPart.Box(0, 0.75f, -0.21f, 0.46f, 0.55f, 0.045f),
        });

        // The head end is at -Z. Mattress and pillow each sink 0.01 into what lies below, so no
        // gap shows.
        yield return new SimpleModel("Bed", new[]
        {
            ModelPart.Box(0, 0.2f, 0, 1.0f, 0.3f, 2.0f),
            ModelPart.Box(0, 0.42f, 0.02f, 0.94f, 0.16f, 1.9f, linen),
            ModelPart.Box(0, 0.54f, -0.75f, 0.6f, 0.1f, 0.3f, new Color32(215, 210, 200)),
            ModelPart.Box(0, 0.55f, -0.99f, 1.04f, 1.1f, 0.06f),
            ModelPart.Box(0, 0.35f, 0.99f, 1.04f, 0.7f, 0.06f),
        });

        yield return new SimpleModel("Wardrobe", new[]
        {
            ModelPart.Box(0, 1.0f, 0, 1.1f, 2.0f, 0.6f),
            ModelPart.Box(0, 1.0f, 0.302f, 0.02f, 1.9f, 0.01f, dark),
            ModelPart.Box(-0.06f, 1.0f, 0.31f, 0.03f, 0.12f, 0.03f, brass),
            ModelPart.Box(0.06f, 1.0f, 0.31f, 0.03f, 0.12f, 0.03f, brass),
            ModelPart.Box(0, 2.03f, 0, 1.16f, 0.06f, 0.64f),
        });

        // Emissive is set on the shade alone, and no Light is created here; SceneShapes.PointLight
        // makes one separately.
        yield return new SimpleModel("Lamp", new[]
        {
            new ModelPart(MeshShape.Cylinder, new Vector3(0, 0.015f, 0), new Vector3(0.16f, 0.03f, 0.16f), default, brass),
            new ModelPart(MeshShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.025f, 0.36f, 0.025f), default, brass),
            new ModelPart(MeshShape.Cone, new Vector3(0, 0.44f, 0), new Vector3(0.34f, 0.24f, 0.34f), default, new Color32(255, 214, 150), Emissive: true),
        });

        yield return new SimpleModel("FloorLamp", new[]
        {
            new ModelPart(MeshShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.3f, 0.04f, 0.3f), default, dark),
            new ModelPart(MeshShape.Cylinder, new Vector3(0, 0.8f, 0), new Vector3(0.035f, 1.56f, 0.035f), default, brass),
            new ModelPart(MeshShape.Cylinder, new Vector3(0, 1.62f, 0), new Vector3(0.42f, 0.3f, 0.42f), default, new Color32(255, 210, 140), Emissive: true),
        });

        // Origin at the foot of the hinge edge; the leaf extends along +X.
        yield return new SimpleModel("Door", new[]
        {
            ModelPart.Box(0.45f, 1.025f, 0, 0.9f, 2.05f, 0.05f),
            ModelPart.Box(0.45f, 1.5f, 0.028f, 0.7f, 0.7f, 0.008f, dark),
            ModelPart.Box(0.45f, 0.55f, 0.028f, 0.7f, 0.7f, 0.008f, dark),
            ModelPart.Box(0.45f, 1.5f, -0.028f, 0.7f, 0.7f, 0.008f, dark),
            ModelPart.Box(0.45f, 0.55f, -0.028f, 0.7f, 0.7f, 0.008f, dark),
            new ModelPart(MeshShape.Sphere, new Vector3(0.8f, 1.0f, 0.06f), new Vector3(0.06f, 0.06f, 0.06f), default, brass),
            new ModelPart(MeshShape.Sphere, new Vector3(0.8f, 1.0f, -0.06f), new Vector3(0.06f, 0.06f, 0.06f), default, brass),
        });

        // A framed picture hanging on a wall that faces +Z; the canvas takes the material.
        yield return new SimpleModel("Painting", new[]
        {
            ModelPart.Box(0, 0, 0, 0.8f, 0.6f, 0.04f, brass),
            ModelPart.Box(0, 0, 0.005f, 0.68f, 0.48f, 0.04f),
        });
    }
}
