using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>
/// Highlights the renderers of its object and its children with a coloured rim. Switched by
/// <see cref="Component.Enabled"/>; a width of 0 draws no rim. <see cref="Refresh"/> tells the host that
/// the object's renderers or the settings changed, so it collects them again.
/// </summary>
public sealed class Outline : Component
{
    private float _width = 2f;

    public Color32 Color { get; set; } = new(255, 240, 190);

    /// <summary>Rim width in pixels at 720 screen lines (0-10).</summary>
    public float Width
    {
        get => _width;
        set => _width = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 0f;
    }

    public OutlineMode Mode { get; set; } = OutlineMode.OutlineAll;

    /// <summary>Grows by one on every <see cref="Refresh"/>; the host rebuilds what it cached when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Something would be drawn: on, and either a rim wider than 0 or a silhouette mode.</summary>
    public bool DrawsAnything => IsActiveAndEnabled && (_width > 0 || Mode is OutlineMode.SilhouetteOnly or OutlineMode.OutlineAndSilhouette);

    public void Refresh() => Version++;

    protected internal override void OnEnable() => Owner.Runtime.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Owner.Runtime.GetSystem<RenderWorld>().Remove(this);
}
