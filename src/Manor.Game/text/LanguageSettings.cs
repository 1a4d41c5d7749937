using Manor.Engine;

namespace Manor.Game.Text;

/// <summary>
/// The player's language: the codes of the language table's columns, the stored choice (English until the
/// player picks another in the settings panel) and a per-run choice from the command line that wins over it.
/// </summary>
public static class LanguageSettings
{
    public const string Turkish = "tr";
    public const string English = "en";
    public const string Russian = "rus";
    public const string French = "fr";
    public const string German = "alman";

    /// <summary>Stored setting holding the chosen code.</summary>
    public const string StoredKey = "Language";

    /// <summary>The columns in the table's order, with the name each language gives itself.</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> Languages =
    [
        (Turkish, "Türkçe"),
        (English, "English"),
        (Russian, "Русский"),
        (French, "Français"),
        (German, "Deutsch"),
    ];

    /// <summary>Set by <c>--lang</c>; used for this run only and never stored.</summary>
    public static string? CommandLineOverride { get; set; }

    public static bool IsKnown(string? code) => code is not null && Languages.Any(l => l.Code == code);

    /// <summary>The index of a code in <see cref="Languages"/>, English for an unknown one.</summary>
    public static int IndexOf(string? code)
    {
        for (int i = 0; i < Languages.Count; i++)
            if (Languages[i].Code == code) return i;
        return IndexOf(English);
    }

    /// <summary>The code to show hints in now: the command line's, else the stored one, else English.</summary>
    public static string Current()
    {
        if (IsKnown(CommandLineOverride)) return CommandLineOverride!;
        string stored = StoredSettings.GetString(StoredKey, English);
        return IsKnown(stored) ? stored : English;
    }

    /// <summary>Stores the player's choice and uses it at once; an unknown code changes nothing.</summary>
    public static bool Choose(string code)
    {
        if (!IsKnown(code)) return false;
        StoredSettings.SetString(StoredKey, code);
        PlayerLanguageController.SellectLanguage = Current();
        return true;
    }
}
