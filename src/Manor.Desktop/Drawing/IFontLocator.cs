namespace Manor.Desktop.Drawing;

/// <summary>Finds a font file on this machine that has a character.</summary>
public interface IFontLocator
{
    /// <summary>A font file with the character, or null when none is known.</summary>
    string? Find(int codepoint);
}
