namespace Manor.Engine.Rendering;

/// <summary>
/// Draws a unit shape (or a named simple model) with the object's world transform: position, rotation and
/// scale, where the scale is the size. <see cref="IsStatic"/> geometry never moves after the scene is built,
/// so the host may merge it into a few large meshes, per room. A static renderer changed later (hidden,
/// recoloured) tells the world, which tells the host to merge again only the rooms it touches.
/// </summary>
public sealed class MeshRenderer : Component
{
    private MeshShape _shape = MeshShape.Box;
    private string? _modelName;
    private Material _material = Material.Default;
    private bool _visible = true;
    private bool _isStatic;
    private RenderRoom? _room;

    public MeshShape Shape
    {
        get => _shape;
        set => Set(ref _shape, value);
    }

    /// <summary>The <see cref="SimpleModel"/> drawn when <see cref="Shape"/> is <see cref="MeshShape.Model"/>.</summary>
    public string? ModelName
    {
        get => _modelName;
        set => Set(ref _modelName, value);
    }

    public Material Material
    {
        get => _material;
        set => Set(ref _material, value ?? Material.Default);
    }

    /// <summary>Hidden renderers keep their place but draw nothing.</summary>
    public bool Visible
    {
        get => _visible;
        set => Set(ref _visible, value);
    }

    /// <summary>
    /// The room this geometry belongs to for batching, culling and lighting; null finds it by the object's
    /// position. Builders set it for things on a room's edge (walls, door frames).
    /// </summary>
    public RenderRoom? Room
    {
        get => _room;
        set => Set(ref _room, value);
    }

    /// <summary>Kept for authored data; the lighting model has no shadows.</summary>
    public bool CastsLight { get; set; } = true;

    /// <summary>Set while building a scene for geometry that never moves; the host merges it.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            World?.StaticChanged(this);
        }
    }

    /// <summary>The model to draw, or null when the shape is not a model or the name is unknown.</summary>
    public SimpleModel? Model => _shape == MeshShape.Model && _modelName is not null ? SimpleModels.Find(_modelName) : null;

    private RenderWorld? World { get; set; }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (_isStatic) World?.StaticChanged(this);
    }

    protected internal override void OnEnable()
    {
        World = Owner.Runtime.GetSystem<RenderWorld>();
        World.Add(this);
    }

    protected internal override void OnDisable()
    {
        World?.Remove(this);
        World = null;
    }
}
