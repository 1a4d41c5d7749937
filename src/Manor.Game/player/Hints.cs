using Manor.Game.Text;

namespace Manor.Game.Player;

/// <summary>Shows a named hint of the language table, or nothing when the match scene carries no table.</summary>
internal static class Hints
{
    public static void Show(Func<ST_Language, ST_Language.Language?> entry)
    {
        if (PlayerLanguageController.SC_Language is { } table && entry(table) is { } text)
            PlayerLanguageController.GlobalSubText(text);
    }
}
