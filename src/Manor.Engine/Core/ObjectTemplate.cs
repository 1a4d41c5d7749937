using System.Numerics;

namespace Manor.Engine;

/// <summary>
/// A factory of object trees (what the game instantiates: room rows, player bodies...). Each
/// instance is built whole before any of its components is created.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var rt = Runtime.Current;
        using (rt.BeginBuild())
        {
            var obj = _build();
            if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
            return obj;
        }
    }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var rt = Runtime.Current;
        using (rt.BeginBuild())
        {
            var obj = _build();
            if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        }
    }

    /// <summary>Instantiates and returns the first component of a type on the new root.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class
        => Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its root.");
}
