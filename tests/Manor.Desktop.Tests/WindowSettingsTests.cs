/*
 * Checks how the window's settings are put together from stored display settings, command-line
 * options and the game's target frame rate, and which keys toggle fullscreen. A fresh runtime is
 * created for each test before DisplaySettings is touched, and is disposed afterwards.
 */
using Manor.Engine;
using Manor.Game.Frontend;

namespace Manor.Desktop.Tests;

/// <summary>What the window should be: stored settings, the command line winning for its run, and the usual toggles.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Stored_settings_give_the_window_and_the_command_line_wins_for_its_run()
    {
        // With nothing stored or given, the window is 1280x720 with vsync, and the cap is the
        // game's target.
        Assert.Equal(new WindowSettings(false, 1280, 720, true, 60), WindowSettings.Current(new DesktopOptions(), gameTarget: 60));

        DisplaySettings.Fullscreen = true;
        DisplaySettings.WindowSize = (1600, 900);
        DisplaySettings.VSync = false;
        DisplaySettings.FrameCap = 144;
        Assert.Equal(new WindowSettings(true, 1600, 900, false, 144), WindowSettings.Current(new DesktopOptions(), gameTarget: 60));

        // Options override field by field: size and cap change while the stored fullscreen and
        // vsync stay. The given 0 counts as a value and does not fall back to 144 or 60.
        var given = DesktopCommandLine.Parse(["--size", "800x600", "--fps", "0"]).Options!;
        Assert.Equal(new WindowSettings(true, 800, 600, false, 0), WindowSettings.Current(given, gameTarget: 60));
    }

    /// <summary>
    /// A game target of 0 means none was named, and the cap becomes 60.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(30, 30)]
    public void Without_a_stored_cap_the_games_own_rate_holds(int gameTarget, int cap)
        => Assert.Equal(cap, WindowSettings.Current(new DesktopOptions(), gameTarget).FrameCap);

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    public void F11_or_Alt_Enter_toggles_fullscreen(bool f11, bool enter, bool alt, bool toggles)
        => Assert.Equal(toggles, WindowSettings.IsFullscreenToggle(f11, enter, alt));
}
