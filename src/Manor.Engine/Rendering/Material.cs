using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture resolved by name by the host, and an emissive
/// flag for surfaces that glow at full colour without light (lamp shades, windows at night). Immutable,
/// so renderers can share one and the host can batch by value.
/// </summary>
public sealed record Material(Color32 Color, string? Texture = null, bool Emissive = false)
{
    public static readonly Material Default = new(new Color32(200, 200, 200));

    /// <summary>Texture repeats per world unit (textures are mapped by the object's size, not stretched).</summary>
    public float TextureScale { get; init; } = 1f;

    public static Material Of(byte r, byte g, byte b, string? texture = null) => new(new Color32(r, g, b), texture);

    public static Material Glow(Color32 color) => new(color, null, Emissive: true);
}
