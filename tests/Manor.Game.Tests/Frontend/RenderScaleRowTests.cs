/*
 * Exercises the render scale selector on the settings panel through a menu fixture. xUnit makes a
 * new instance of the class for each test case, so each starts with its own menu. One test seeds
 * the setting and then opens the panel; the other clicks through the choices and compares title
 * and setting after each step.
 */
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Scenes;
using Manor.Game.Tests.Menu.Support;

namespace Manor.Game.Tests.Frontend;

/// <summary>The settings panel's render scale row: shows the stored choice, Auto for none or a bad one, and stores each click.</summary>
public sealed class RenderScaleRowTests : IDisposable
{
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    [Theory]
    [InlineData(null, "Auto")]
    [InlineData(50, "50%")]
    [InlineData(33, "Auto")]
    public void The_row_shows_the_stored_scale(int? stored, string title)
    {
        if (stored is int v) _menu.Settings.SetInt(DisplaySettings.RenderScaleKey, v);
        _menu.Click(MenuScene.SettingsButton);
        Assert.Equal(title, _menu.Widget<HorizontalSelector>(MenuScene.RenderScaleSelector).Title);
        // Showing Auto for 33 must not rewrite the setting: the key still holds 33, and with null
        // it stays absent.
        Assert.Equal(stored, _menu.Settings.HasKey(DisplaySettings.RenderScaleKey) ? _menu.Settings.GetInt(DisplaySettings.RenderScaleKey) : null);
    }

    [Fact]
    public void Clicking_steps_through_the_scales_and_stores_each()
    {
        _menu.Click(MenuScene.SettingsButton);
        foreach (var (percent, title) in new[] { (100, "100%"), (75, "75%"), (50, "50%"), (0, "Auto") })
        {
            _menu.Click(MenuScene.RenderScaleSelector);
            Assert.Equal(title, _menu.Widget<HorizontalSelector>(MenuScene.RenderScaleSelector).Title);
            Assert.Equal(percent, DisplaySettings.RenderScale);
        }
    }
}
