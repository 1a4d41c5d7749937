/*
 * Runs the display setting against a real runtime whose data lies in a temporary directory. xUnit
 * builds a new instance for each test case, so each starts with an empty store. `DisplaySettings`
 * and `StoredSettings` are static and are used only while a runtime exists, so the constructor
 * creates one first.
 */
using Manor.Engine;
using Manor.Game.Frontend;

namespace Manor.Desktop.Tests;

/// <summary>The player's render scale: stored with the other settings, Auto unless chosen, Auto again for a value that is not offered.</summary>
public sealed class RenderScaleSettingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("manor-render-scale-").FullName;
    /// <summary>
    /// Not readonly: the restart test replaces it, and `Dispose` then closes the second runtime.
    /// </summary>
    private Runtime _rt;

    public RenderScaleSettingTests() => _rt = Runtime.Create(new RuntimeOptions { DataDirectory = _dir });

    public void Dispose()
    {
        // The runtime goes first, so that it is done with the directory before that is deleted.
        _rt.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_chosen_scale_is_stored_and_read_again_after_a_restart()
    {
        Assert.Equal(DisplaySettings.Auto, DisplaySettings.RenderScale);
        DisplaySettings.RenderScale = 75;
        Assert.Equal(75, StoredSettings.GetInt(DisplaySettings.RenderScaleKey));
        // Saved explicitly before the runtime goes, so the second runtime can only get 75 from the
        // directory.
        StoredSettings.Save();
        _rt.Dispose();
        _rt = Runtime.Create(new RuntimeOptions { DataDirectory = _dir });
        Assert.Equal(75, DisplaySettings.RenderScale);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_bad_stored_value_reads_as_auto(int stored)
    {
        StoredSettings.SetInt(DisplaySettings.RenderScaleKey, stored);
        Assert.Equal(DisplaySettings.Auto, DisplaySettings.RenderScale);
        // The setter is held to the same rule as the getter. The fallback of -7 would show if the
        // key were missing, so Auto must really have been stored.
        DisplaySettings.RenderScale = stored;
        Assert.Equal(DisplaySettings.Auto, StoredSettings.GetInt(DisplaySettings.RenderScaleKey, -7));
    }

    [Theory]
    [InlineData(0, "Auto")]
    [InlineData(100, "100%")]
    [InlineData(50, "50%")]
    public void Each_choice_has_its_title(int percent, string title) => Assert.Equal(title, DisplaySettings.RenderScaleTitle(percent));
}
