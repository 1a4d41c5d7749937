namespace Manor.Engine.Rendering;

/// <summary>
/// What the host draws: the enabled renderers, lights, cameras and outlines of one runtime, kept as
/// lists so the host reads them each frame without searching the scene. <see cref="StaticVersion"/> changes
/// whenever static geometry appears, goes or changes, which tells the host to merge it again.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Outline> _outlines = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Outline> Outlines => _outlines;

    public int StaticVersion { get; private set; }

    /// <summary>The enabled camera with the highest depth; the earliest enabled wins a tie.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best is null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    internal void BumpStatic() => StaticVersion++;

    internal void Add(MeshRenderer r)
    {
        _renderers.Add(r);
        if (r.IsStatic) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (_renderers.Remove(r) && r.IsStatic) StaticVersion++;
    }

    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Outline o) => _outlines.Add(o);
    internal void Remove(Outline o) => _outlines.Remove(o);
}
