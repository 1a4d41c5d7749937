using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class Scene
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Vector3? euler = null, Transform? parent = null, bool trigger = false)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        if (parent is null) obj.Transform.Position = position;
        else obj.Transform.LocalPosition = position;
        if (euler is { } e) obj.Transform.LocalEulerAngles = e;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 20 x 20 floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(float top = 0f) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(20, 1, 20));

    /// <summary>A controller whose feet are at <paramref name="feet"/> (capsule centre 1 above, height 2, radius 0.5).</summary>
    public static CharacterController Controller(Vector3 feet, string name = "Player")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = feet;
        var cc = obj.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        cc.Height = 2f;
        cc.Radius = 0.5f;
        return cc;
    }
}
