/*
 * Turns script text into a Key, ignoring case and outer spaces, by trying a single digit, then the
 * alias table, then the enum's own member names.
 */
namespace Manor.Engine.Input;

/// <summary>Key names as scripts write them ("Escape", "esc", "enter", "a", "7", "F5", "space"...).</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["return"] = Key.Enter,
        ["bksp"] = Key.Backspace,
        ["del"] = Key.Delete,
        ["shift"] = Key.LeftShift,
        ["ctrl"] = Key.LeftControl,
        ["control"] = Key.LeftControl,
        ["alt"] = Key.LeftAlt,
        ["pgup"] = Key.PageUp,
        ["pgdn"] = Key.PageDown,
        ["arrowup"] = Key.Up,
        ["arrowdown"] = Key.Down,
        ["arrowleft"] = Key.Left,
        ["arrowright"] = Key.Right,
    };

    public static bool TryParse(string? text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.Length == 1 && char.IsAsciiDigit(text[0]))
        {
            // Relies on the digit keys having consecutive values: "7" gives Digit0 + 7.
            key = Key.Digit0 + (text[0] - '0');
            return true;
        }
        if (Aliases.TryGetValue(text, out key)) return true;
        // Enum.TryParse also accepts numbers and comma-separated lists, so text such as "12" or
        // "A,B" is rejected before it gets there.
        if (!char.IsAsciiLetter(text[0]) || !text.All(char.IsAsciiLetterOrDigit)) return false;
        return Enum.TryParse(text, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
