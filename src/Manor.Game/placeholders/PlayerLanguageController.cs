// placeholder: owned by world
using Manor.Engine;
namespace Manor.Game.Text;
public class PlayerLanguageController : Component
{
    /// <summary>
    /// Null until assigned, and the texts inside are nullable too, so check both levels before
    /// passing one to GlobalSubText, which takes a non-null Language.
    /// </summary>
    public static ST_Language? SC_Language;
    public static void GlobalSubText(ST_Language.Language language) { }
}
public class ST_Language
{
    public class Language { }
    public Language? carKey, madKit, fuseNeedKey, fuseNeedFuse, crowBar, screwDriver, NeedscrewDriver, WheelNeed, WheelMax, Wheel,
        needBatery, batery, fuseTamir, noWheels, noBatery, getFuse, keyFuse, CrowBarNeed, NeedMadkit, NeedCarCey;
}
