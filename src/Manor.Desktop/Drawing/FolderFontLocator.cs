namespace Manor.Desktop.Drawing;

/// <summary>
/// Looks through font folders itself (their files' character maps): the fallback where fontconfig is not
/// installed, and what tests point at a folder of fixture fonts. Each file is read once, when first needed.
/// </summary>
public sealed class FolderFontLocator : IFontLocator
{
    /// <summary>The usual places of installed fonts on Linux.</summary>
    public static readonly string[] SystemFolders = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts")];

    private readonly IReadOnlyList<string> _folders;
    private List<string>? _files;
    private readonly Dictionary<string, TrueTypeFile?> _read = new(StringComparer.Ordinal);

    public FolderFontLocator(IReadOnlyList<string> folders) => _folders = folders;

    public string? Find(int codepoint)
    {
        _files ??= ListFiles();
        foreach (var file in _files)
        {
            if (!_read.TryGetValue(file, out var font))
            {
                font = TrueTypeFile.TryRead(file);
                _read[file] = font;
            }
            if (font?.Covers(codepoint) == true) return file;
        }
        return null;
    }

    private List<string> ListFiles()
    {
        var files = new List<string>();
        foreach (var folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc" or ".otc"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A folder we may not read adds nothing.
            }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
