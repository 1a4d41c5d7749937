/*
 * Checks how long a subtitle hint stays up, what text it leaves behind and which language it uses.
 * Each test builds a WorldFixture and a subtitle line, raises hints through the static calls of
 * PlayerLanguageController, then steps simulated time and reads the line's text and active state.
 * All hints share that one line, and each hint's hiding runs on its own clock, which is why
 * overlapping hints affect one another. The line has to be made before a hint is raised.
 */
using Manor.Engine;
using Manor.Game.Tests.World;
using Manor.Game.Text;

namespace Manor.Game.Tests.Text;

public class HintTests
{
    [Fact]
    public void A_hint_shows_for_four_seconds()
    {
        using var fx = new WorldFixture();
        var line = fx.MakeSubtitles();
        Assert.False(line.Owner.ActiveSelf);

        PlayerLanguageController.DoorLanguage(4);
        Assert.True(line.Owner.ActiveSelf);
        Assert.Equal(LanguageTable.Manor().DoorLanguage[4].en, line.Text);

        // The two steps bracket the limit: at 3.9 seconds the hint is still up, at 4.1 it is gone.
        fx.StepSeconds(3.9);
        Assert.True(line.Owner.ActiveSelf);
        fx.StepSeconds(0.2);
        Assert.False(line.Owner.ActiveSelf);
    }

    [Fact]
    public void A_second_hint_a_second_later_replaces_the_text_and_is_hidden_by_the_first_ones_clock()
    {
        using var fx = new WorldFixture();
        var line = fx.MakeSubtitles();
        var table = LanguageTable.Manor();

        PlayerLanguageController.GlobalSubText(table.crowBar);
        fx.StepSeconds(1);
        PlayerLanguageController.GlobalSubText(table.batery);
        Assert.Equal(table.batery.en, line.Text);
        Assert.True(line.Owner.ActiveSelf);

        // Now 3.9 seconds after the first hint but only 2.9 after the second. The next 0.2 pass
        // the first hint's four seconds, so the line hides while the second hint is 3.1 seconds
        // old.
        fx.StepSeconds(2.9);
        Assert.True(line.Owner.ActiveSelf);
        fx.StepSeconds(0.2);
        Assert.False(line.Owner.ActiveSelf);
        Assert.Equal(table.batery.en, line.Text);
    }

    [Fact]
    public void An_older_key_hint_hides_and_empties_a_newer_door_hint_when_its_own_time_is_up()
    {
        using var fx = new WorldFixture();
        var line = fx.MakeSubtitles();

        PlayerLanguageController.KeyLanguage(5);
        fx.StepSeconds(1);
        PlayerLanguageController.DoorLanguage(7);
        // The key hint is now 4.1 seconds old and the door hint 3.1, so only the key hint's hiding
        // has run. It clears the text as well, although that text belongs to the door hint.
        fx.StepSeconds(3.1);
        Assert.False(line.Owner.ActiveSelf);
        Assert.Equal(string.Empty, line.Text);

        // The door hint's own hiding comes later and finds the line already hidden.
        fx.StepSeconds(1);
        Assert.False(line.Owner.ActiveSelf);
        Assert.Equal(string.Empty, line.Text);
    }

    [Theory]
    [InlineData("key", "")]
    [InlineData("door", "The cellar door is locked. Find its key.")]
    [InlineData("global", "A screwdriver.")]
    public void A_key_hint_leaves_an_empty_line_the_others_keep_their_text(string kind, string leftText)
    {
        using var fx = new WorldFixture();
        var line = fx.MakeSubtitles();
        switch (kind)
        {
            case "key": PlayerLanguageController.KeyLanguage(0); break;
            case "door": PlayerLanguageController.DoorLanguage(0); break;
            default: PlayerLanguageController.GlobalSubText(PlayerLanguageController.SC_Language!.screwDriver); break;
        }
        // Shows that a text was really there, so the empty one expected for a key hint afterwards
        // comes from its hiding.
        Assert.NotEqual(string.Empty, line.Text);

        fx.StepSeconds(4.1);

        Assert.False(line.Owner.ActiveSelf);
        Assert.Equal(leftText, line.Text);
    }

    [Fact]
    public void A_hint_that_wakes_after_the_match_was_left_does_nothing()
    {
        using var fx = new WorldFixture();
        var line = fx.MakeSubtitles();
        PlayerLanguageController.KeyLanguage(1);
        // Destroys the whole hierarchy that holds the line while the hint's delay is still
        // pending; the 4.2 seconds below carry that delay past its end.
        SceneObject.Destroy(line.Owner.Transform.Root.Owner);
        fx.Step();

        fx.StepSeconds(4.2);

        Assert.DoesNotContain(fx.Host.LogLines, l => l.Contains("delayed task", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception"));
        // A new hint raised with the line gone must not throw either.
        PlayerLanguageController.KeyLanguage(1);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void A_number_the_table_does_not_cover_shows_nothing(int id)
    {
        using var fx = new WorldFixture();
        var line = fx.MakeSubtitles();

        PlayerLanguageController.KeyLanguage(id);
        PlayerLanguageController.DoorLanguage(id);

        Assert.False(line.Owner.ActiveSelf);
        Assert.Contains(fx.Host.LogLines, l => l.Contains($"number {id}"));
    }

    [Fact]
    public void Hints_show_in_the_selected_language()
    {
        using var fx = new WorldFixture();
        var line = fx.MakeSubtitles();
        var table = LanguageTable.Manor();

        // The language is read when a hint is raised, so a change between two calls shows at the
        // second one.
        PlayerLanguageController.SellectLanguage = LanguageSettings.German;
        PlayerLanguageController.KeyLanguage(2);
        Assert.Equal(table.key[2].alman, line.Text);

        PlayerLanguageController.SellectLanguage = LanguageSettings.French;
        PlayerLanguageController.GlobalSubText(table.NeedCarCey);
        Assert.Equal("Il faut la clé de la voiture.", line.Text);
    }
}
