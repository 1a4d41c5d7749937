namespace Manor.Engine.Rendering;

/// <summary>A model built from unit shapes; its origin is where the renderer's transform puts it.</summary>
public sealed class SimpleModel
{
    public SimpleModel(string name, IEnumerable<ModelPart> parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Parts = parts.ToArray();
        if (Parts.Count == 0) throw new ArgumentException("A model needs at least one part.", nameof(parts));
        foreach (var p in Parts)
            if (p.Shape == MeshShape.Model) throw new ArgumentException("Model parts are plain shapes.", nameof(parts));
    }

    public string Name { get; }
    public IReadOnlyList<ModelPart> Parts { get; }
}
