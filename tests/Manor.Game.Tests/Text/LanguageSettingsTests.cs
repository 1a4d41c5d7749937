/*
 * Checks how the language in use is decided from the stored choice, the command line override and
 * the English default. Choose validates and stores a code, Current reports the one that applies,
 * and PlayerLanguageController holds the code that hints are drawn with.
 */
using Manor.Engine;
using Manor.Game.Tests.World;
using Manor.Game.Text;

namespace Manor.Game.Tests.Text;

public class LanguageSettingsTests
{
    [Fact]
    public void English_until_the_player_chooses_and_the_choice_is_kept_across_runs()
    {
        using var fx = new WorldFixture();
        Assert.Equal("en", LanguageSettings.Current());
        Assert.Equal("en", PlayerLanguageController.SellectLanguage);

        Assert.True(LanguageSettings.Choose("fr"));
        Assert.Equal("fr", PlayerLanguageController.SellectLanguage);

        fx.Step();
        fx.Host.Restart();
        // Puts the static back to English, so the French found below can only have come from the
        // stored setting.
        PlayerLanguageController.SellectLanguage = "en";
        // The restarted host's context has to be current before the subtitles are made and a hint
        // starts its delay.
        SynchronizationContext.SetSynchronizationContext(fx.Runtime.Context);
        var line = fx.MakeSubtitles();
        Assert.Equal("fr", PlayerLanguageController.SellectLanguage);
        PlayerLanguageController.KeyLanguage(0);
        Assert.Equal("La clé de la cave.", line.Text);
    }

    [Theory]
    [InlineData("xx")]
    [InlineData("FR")]
    [InlineData("")]
    public void An_unknown_code_is_refused_and_changes_nothing(string code)
    {
        using var fx = new WorldFixture();
        // Starting from Turkish tells a refusal apart from a fall back to English.
        LanguageSettings.Choose("tr");

        Assert.False(LanguageSettings.Choose(code));

        Assert.Equal("tr", LanguageSettings.Current());
        Assert.Equal("tr", StoredSettings.GetString(LanguageSettings.StoredKey));
    }

    [Fact]
    public void The_command_line_choice_wins_for_the_run_and_is_not_stored()
    {
        using var fx = new WorldFixture();
        LanguageSettings.Choose("rus");
        LanguageSettings.CommandLineOverride = "alman";

        Assert.Equal("alman", LanguageSettings.Current());
        Assert.Equal("rus", StoredSettings.GetString(LanguageSettings.StoredKey));
    }

    [Fact]
    public void A_stored_code_that_is_not_a_language_reads_as_English()
    {
        using var fx = new WorldFixture();
        // Written straight to the store, because Choose would refuse such a code.
        StoredSettings.SetString(LanguageSettings.StoredKey, "klingon");
        Assert.Equal("en", LanguageSettings.Current());
    }
}
