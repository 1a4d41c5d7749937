using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Desktop.Drawing;

/// <summary>What static geometry must share to be merged into one mesh: the colour goes into the vertices.</summary>
public readonly record struct BatchKey(string? Texture, float TextureScale, bool Emissive, bool Transparent, int Layer)
{
    public static BatchKey Of(Material m, bool emissive, Color32 color, int layer)
        => new(m.Texture, m.Texture is null ? 0 : m.TextureScale, emissive, color.A < 255, layer);
}
