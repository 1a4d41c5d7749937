namespace Manor.Desktop.Drawing;

/// <summary>fontconfig where it is installed; otherwise a look through the usual font folders.</summary>
public sealed class SystemFontLocator : IFontLocator
{
    private readonly FontConfigLocator _fontconfig = new();
    private FolderFontLocator? _folders;

    public string? Find(int codepoint)
    {
        if (_fontconfig.IsAvailable)
        {
            var found = _fontconfig.Find(codepoint);
            if (_fontconfig.IsAvailable) return found;
        }
        _folders ??= new FolderFontLocator(FolderFontLocator.SystemFolders);
        return _folders.Find(codepoint);
    }
}
