using Manor.Engine;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Textures by name, made on first use: the procedural ones, or a PNG of that name under Assets/Textures.
/// Unknown names are remembered as missing (logged once) and drawn as plain colour.
/// </summary>
public sealed class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly DiagnosticLog _log;
    private readonly string _assetFolder;

    public TextureLibrary(DiagnosticLog log, string assetFolder)
    {
        _log = log;
        _assetFolder = assetFolder;
    }

    public int Count => _textures.Count;

    public unsafe bool TryGet(string? name, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(name)) return false;
        if (!_textures.TryGetValue(name, out var made))
        {
            made = Make(name);
            _textures[name] = made;
        }
        if (made is not Texture2D t) return false;
        texture = t;
        return true;
    }

    private unsafe Texture2D? Make(string name)
    {
        var pixels = ProceduralTextures.Paint(name);
        Image image;
        if (pixels is not null)
        {
            image = Raylib.GenImageColor(ProceduralTextures.Size, ProceduralTextures.Size, Color.White);
            var dst = (Color*)image.Data;
            for (int i = 0; i < pixels.Length; i++) dst[i] = new Color(pixels[i].R, pixels[i].G, pixels[i].B, pixels[i].A);
        }
        else
        {
            // Only plain file names: a material name never walks out of the asset folder.
            string file = Path.Combine(_assetFolder, "Textures", name + ".png");
            if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..") || !File.Exists(file))
            {
                _log.Warning($"Texture '{name}' is not known; drawing plain colour.");
                return null;
            }
            image = Raylib.LoadImage(file);
            if (image.Data == null)
            {
                _log.Warning($"Texture '{name}' could not be read; drawing plain colour.");
                return null;
            }
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id == 0)
        {
            _log.Warning($"Texture '{name}' could not be uploaded; drawing plain colour.");
            return null;
        }
        Raylib.GenTextureMipmaps(ref tex);
        // Nearest mip level, bilinear within it: half the texel reads of trilinear, which software GL pays per pixel.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
