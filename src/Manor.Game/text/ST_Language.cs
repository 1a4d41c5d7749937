namespace Manor.Game.Text;

/// <summary>
/// The hint texts of a match in five languages: one entry per key and per door, indexed by their number,
/// and one named entry per situation. <see cref="LanguageTable.Manor"/> holds the manor's texts.
/// </summary>
public class ST_Language
{
    /// <summary>One text in each language; <see cref="Pick"/> chooses by language code.</summary>
    public abstract class Entry
    {
        public string tr = string.Empty;
        public string en = string.Empty;
        public string rus = string.Empty;
        public string fr = string.Empty;
        public string alman = string.Empty;

        /// <summary>The text for a code; codes are matched exactly, and an unknown one gets English.</summary>
        public string Pick(string? code) => code switch
        {
            LanguageSettings.English => en,
            LanguageSettings.Turkish => tr,
            LanguageSettings.Russian => rus,
            LanguageSettings.French => fr,
            LanguageSettings.German => alman,
            _ => en,
        };
    }

    public sealed class Key : Entry;

    public sealed class Door : Entry;

    public sealed class Language : Entry;

    public List<Key> key = new();
    public List<Door> DoorLanguage = new();
    public Language carKey = new();
    public Language madKit = new();
    public Language fuseNeedKey = new();
    public Language fuseNeedFuse = new();
    public Language crowBar = new();
    public Language screwDriver = new();
    public Language NeedscrewDriver = new();
    public Language WheelNeed = new();
    public Language WheelMax = new();
    public Language Wheel = new();
    public Language needBatery = new();
    public Language batery = new();
    public Language fuseTamir = new();
    public Language noWheels = new();
    public Language noBatery = new();
    public Language getFuse = new();
    public Language keyFuse = new();
    public Language CrowBarNeed = new();
    public Language NeedMadkit = new();
    public Language NeedCarCey = new();
}
