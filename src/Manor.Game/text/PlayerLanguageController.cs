using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Text;

/// <summary>
/// Shows hint texts on the subtitle line for four seconds, in the chosen language. A newer hint replaces
/// the text at once; the older hint's hiding still runs on its own clock and may hide the newer one early.
/// </summary>
public class PlayerLanguageController : Component
{
    public const int ShowMilliseconds = 4000;

    public Label? Sub;
    public ST_Language? st;

    public static Label? SubText;
    public static ST_Language? SC_Language;
    public static string SellectLanguage = LanguageSettings.English;

    protected override void OnStart()
    {
        SubText = Sub;
        SC_Language = st;
        SellectLanguage = LanguageSettings.Current();
        if (Sub is not null) Sub.Owner.SetActive(false);
    }

    public static void KeyLanguage(int Id)
    {
        var list = SC_Language?.key;
        if (list is null || !InRange(Id, list.Count, "key")) return;
        _ = Show(list[Id], clearWhenHidden: true);
    }

    public static void DoorLanguage(int Id)
    {
        var list = SC_Language?.DoorLanguage;
        if (list is null || !InRange(Id, list.Count, "door")) return;
        _ = Show(list[Id], clearWhenHidden: false);
    }

    public static void GlobalSubText(ST_Language.Language? language)
    {
        if (language is null) return;
        _ = Show(language, clearWhenHidden: false);
    }

    /// <summary>The text a record gives in the selected language.</summary>
    public static string Choose(ST_Language.Entry entry) => entry.Pick(SellectLanguage);

    private static async Task Show(ST_Language.Entry entry, bool clearWhenHidden)
    {
        var line = SubText;
        if (line is null || line.IsDestroyed) return;
        line.Text = string.Empty;
        line.Owner.SetActive(true);
        line.Text = Choose(entry);
        await EngineTask.Delay(ShowMilliseconds);
        // The match may have been left meanwhile; then there is no line to hide.
        if (line.IsDestroyed) return;
        line.Owner.SetActive(false);
        if (clearWhenHidden) line.Text = string.Empty;
    }

    private static bool InRange(int id, int count, string what)
    {
        if (id >= 0 && id < count) return true;
        // An id the table does not cover is a fault of the map, not of the player: no hint rather than a crash.
        Log.Warning($"No {what} hint for number {id} (the table has {count}).");
        return false;
    }
}
