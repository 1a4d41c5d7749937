/*
 * Checks how a text record picks its language and whether the manor's table is complete. Pick is
 * tried on a small sample record, while the other tests walk the real table from
 * LanguageTable.Manor. AllEntries flattens that table into named records, so a failed check can
 * say which entry is at fault.
 */
using System.Reflection;
using Manor.Game.Text;

namespace Manor.Game.Tests.Text;

public class LanguageTableTests
{
    /// <summary>
    /// Each language has its own letter, so a text taken from the wrong column shows at once.
    /// </summary>
    private static readonly ST_Language.Language Sample = new() { tr = "T", en = "E", rus = "R", fr = "F", alman = "A" };

    [Theory]
    [InlineData("en", "E")]
    [InlineData("tr", "T")]
    [InlineData("rus", "R")]
    [InlineData("alman", "A")]
    [InlineData("fr", "F")]
    // Anything else reads English: codes match exactly.
    [InlineData("EN", "E")]
    [InlineData("Tr", "E")]
    [InlineData("ru", "E")]
    [InlineData("de", "E")]
    [InlineData("", "E")]
    [InlineData(null, "E")]
    public void A_record_picks_its_text_by_code_and_falls_back_to_English(string? code, string expected)
    {
        Assert.Equal(expected, Sample.Pick(code));
    }

    /// <summary>
    /// Yields the two numbered lists first, then finds the single entries by reflection. The lists
    /// are public fields too, but they fail the type test, so nothing is yielded twice.
    /// </summary>
    private static IEnumerable<(string Name, ST_Language.Entry Entry)> AllEntries(ST_Language table)
    {
        for (int i = 0; i < table.key.Count; i++) yield return ($"key[{i}]", table.key[i]);
        for (int i = 0; i < table.DoorLanguage.Count; i++) yield return ($"DoorLanguage[{i}]", table.DoorLanguage[i]);
        foreach (var field in typeof(ST_Language).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (field.GetValue(table) is ST_Language.Language entry) yield return (field.Name, entry);
    }

    [Fact]
    public void The_manor_table_covers_every_number_and_every_entry_in_five_languages()
    {
        var table = LanguageTable.Manor();
        Assert.Equal(LanguageTable.Entries, table.key.Count);
        Assert.Equal(LanguageTable.Entries, table.DoorLanguage.Count);

        var entries = AllEntries(table).ToList();
        // Two numbered lists plus 20 single entries. Adding or removing a single entry in the
        // table means changing the 20 here.
        Assert.Equal(2 * LanguageTable.Entries + 20, entries.Count);
        foreach (var (name, e) in entries)
        {
            string[] texts = [e.tr, e.en, e.rus, e.fr, e.alman];
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t), $"{name} has an empty text"));
            // Each column is a translation, not a copy of the English one.
            Assert.True(texts.Distinct().Count() == 5, $"{name} repeats a text across languages");
        }
        // One letter typical of Russian and one of Turkish must occur somewhere in their columns,
        // which catches swapped columns or lost characters.
        Assert.Contains("ы", string.Concat(entries.Select(e => e.Entry.rus)));
        Assert.Contains("ı", string.Concat(entries.Select(e => e.Entry.tr)));
    }

    [Fact]
    public void Each_key_and_its_door_name_the_same_room()
    {
        var table = LanguageTable.Manor();
        for (int i = 0; i < LanguageTable.Entries; i++)
        {
            // "The cellar key." and "The cellar door is locked..." share the room's word.
            string room = table.key[i].en.Replace("The ", "").Replace(" key.", "");
            // For "The cellar key." the room is "cellar", so the door text must start with "The
            // cellar door". Rewording the English key texts breaks this extraction.
            Assert.StartsWith($"The {room} door", table.DoorLanguage[i].en);
        }
    }
}
