namespace Manor.Engine.Rendering;

/// <summary>
/// What the host draws: the enabled renderers, lights, cameras and outlines of one runtime, kept as
/// lists so the host reads them each frame without searching the scene, and the scene's
/// <see cref="Rooms"/>. <see cref="StaticVersion"/> changes whenever static geometry appears, goes or
/// changes; <see cref="TakeStaticChanges"/> says which renderers did, so the host merges again only
/// their rooms.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    /// <summary>Changed renderers remembered between two takes; past this the host is told to rebuild everything.</summary>
    public const int MaxTrackedChanges = 4096;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Outline> _outlines = new();
    private readonly HashSet<MeshRenderer> _staticChanges = new();
    private bool _allStaticChanged = true;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Outline> Outlines => _outlines;

    /// <summary>Rooms and doorways of the scene; the scene's builder fills it, a scene load empties it.</summary>
    public RoomGraph Rooms { get; } = new();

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

    /// <summary>
    /// Hands over the static renderers added, removed or changed since the last take (added to
    /// <paramref name="into"/>). Returns false when too much changed to track, or the scene was
    /// replaced: then everything static must be merged again.
    /// </summary>
    public bool TakeStaticChanges(ICollection<MeshRenderer> into)
    {
        bool tracked = !_allStaticChanged;
        if (tracked)
            foreach (var r in _staticChanges) into.Add(r);
        _staticChanges.Clear();
        _allStaticChanged = false;
        return tracked;
    }

    internal void StaticChanged(MeshRenderer r)
    {
        StaticVersion++;
        if (_allStaticChanged) return;
        if (_staticChanges.Count >= MaxTrackedChanges)
        {
            _staticChanges.Clear();
            _allStaticChanged = true;
            return;
        }
        _staticChanges.Add(r);
    }

    internal void Add(MeshRenderer r)
    {
        _renderers.Add(r);
        if (r.IsStatic) StaticChanged(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (_renderers.Remove(r) && r.IsStatic) StaticChanged(r);
    }

    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Outline o) => _outlines.Add(o);
    internal void Remove(Outline o) => _outlines.Remove(o);

    protected internal override void SceneUnloaded()
    {
        Rooms.Clear();
        _staticChanges.Clear();
        _allStaticChanged = true;
        StaticVersion++;
    }
}
