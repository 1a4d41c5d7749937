using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>
/// Authoring shortcuts for scenes built in code: a shaped child object with a mesh renderer, a placed
/// model, a point light. Each makes one child of <c>parent</c> with the given name and local pose.
/// </summary>
public static class SceneShapes
{
    /// <summary>A child drawn as <paramref name="shape"/>, its local scale being <paramref name="size"/>.</summary>
    public static MeshRenderer Shape(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Material material,
        Vector3 euler = default, bool isStatic = false)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        if (euler != default) obj.Transform.LocalEulerAngles = euler;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>A named model at unit scale, turned by <paramref name="yaw"/> degrees about the vertical.</summary>
    public static MeshRenderer Model(Transform parent, string name, string model, Vector3 position, float yaw, Material material, bool isStatic = true)
    {
        var r = Shape(parent, name, MeshShape.Model, position, Vector3.One, material, new Vector3(0, yaw, 0), isStatic);
        r.ModelName = model;
        return r;
    }

    public static Light PointLight(Transform parent, string name, Vector3 position, Color32 color, float intensity, float range)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        var light = obj.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }
}
