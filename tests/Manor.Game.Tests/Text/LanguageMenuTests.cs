/*
 * Drives the language selector of the settings panel and checks both the stored code and the
 * language in use. A MenuFixture builds the menu, a click opens the settings panel, and the
 * selector is then read or advanced.
 */
using Manor.Engine.UI;
using Manor.Game.Scenes;
using Manor.Game.Tests.Menu.Support;
using Manor.Game.Tests.World;
using Manor.Game.Text;

namespace Manor.Game.Tests.Text;

public class LanguageMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the statics are reset before each one here
    /// and after it in Dispose. Without that, a language picked in one test would carry over into
    /// the next.
    /// </summary>
    public LanguageMenuTests() => WorldFixture.ResetStatics();

    public void Dispose() => WorldFixture.ResetStatics();

    [Fact]
    public void The_settings_panel_starts_at_English_and_stores_French_when_it_is_picked()
    {
        using var menu = new MenuFixture();
        menu.Click(MenuScene.SettingsButton);
        var selector = menu.Widget<HorizontalSelector>(MenuScene.LanguageSelector);
        Assert.Equal("English", selector.Title);
        // Showing the default stores nothing; the key appears only once a language is picked.
        Assert.False(menu.Settings.HasKey(LanguageSettings.StoredKey));

        selector.Next();
        selector.Next();

        Assert.Equal("Français", selector.Title);
        Assert.Equal("fr", menu.Settings.GetString(LanguageSettings.StoredKey));
        Assert.Equal("fr", PlayerLanguageController.SellectLanguage);
    }

    [Fact]
    public void Reopened_the_panel_shows_the_stored_language()
    {
        // The code is written to the settings while the fixture is being built, so the menu
        // already finds it when the panel opens.
        using var menu = new MenuFixture(s => s.SetString(LanguageSettings.StoredKey, "alman"));
        menu.Click(MenuScene.SettingsButton);

        Assert.Equal("Deutsch", menu.Widget<HorizontalSelector>(MenuScene.LanguageSelector).Title);
        Assert.Equal("alman", menu.Settings.GetString(LanguageSettings.StoredKey));
    }
}
