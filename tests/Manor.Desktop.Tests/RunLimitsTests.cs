/*
 * Covers when a run ends and when its screenshot is due, both asked with the number of frames done
 * so far. `RunLimits` combines the frame count from the options with the state of an optional
 * `ScriptRunner`; most cases need no runtime because the answers follow from those two alone. The
 * failure test steps a real runner, since a failure only arises once `BeforeFrame` tries the step.
 */
using Manor.Desktop.Scripting;
using Manor.Engine;

namespace Manor.Desktop.Tests;

public sealed class RunLimitsTests
{
    /// <summary>
    /// Refuses each request; the scripts here take no screenshots, so it just fills the
    /// constructor's parameter.
    /// </summary>
    private sealed class NoScreen : IScriptHost
    {
        public bool RequestScreenshot(string path) => false;
    }

    private static ScriptRunner Script(string text) => new(ScriptParser.Parse(text), TextWriter.Null, new NoScreen());

    /// <summary>
    /// The end is reached at or beyond the count, so 6 of 5 is still last. Without a count the
    /// script decides, and with neither the run never ends by itself, which `OpenEnded` reports.
    /// </summary>
    [Theory]
    // frames, script, frames done, last?
    [InlineData(null, null, 1, false)]
    [InlineData(null, null, 100_000, false)]
    [InlineData(5, null, 4, false)]
    [InlineData(5, null, 5, true)]
    [InlineData(5, null, 6, true)]
    [InlineData(1, null, 1, true)]
    [InlineData(null, "", 1, true)]               // an empty script is done at once
    [InlineData(null, "wait 10", 1, false)]
    [InlineData(3, "", 1, false)]                 // a frame count wins over a finished script
    [InlineData(3, "", 3, true)]
    public void The_last_frame_follows_the_frame_count_or_the_script(int? frames, string? script, int done, bool last)
    {
        var runner = script is null ? null : Script(script);
        var limits = new RunLimits(new DesktopOptions { Frames = frames }, runner);
        Assert.Equal(last, limits.IsLastFrame(done));
        Assert.Equal(frames is null && script is null, limits.OpenEnded);
    }

    /// <summary>
    /// Without a frame number the picture waits for the last frame. With one it is due at exactly
    /// that frame: asked for 3, it comes at 3 and not again at 5, even though 5 is the last.
    /// </summary>
    [Theory]
    // path, at frame, frames done, last?, expected file
    [InlineData(null, null, 5, true, null)]
    [InlineData("a.png", null, 4, false, null)]
    [InlineData("a.png", null, 5, true, "a.png")]
    [InlineData("a.png", 3, 2, false, null)]
    [InlineData("a.png", 3, 3, false, "a.png")]
    [InlineData("a.png", 3, 5, true, null)]
    public void The_screenshot_is_taken_after_the_right_frame(string? path, int? at, int done, bool last, string? expected)
    {
        var limits = new RunLimits(new DesktopOptions { ScreenshotPath = path, ScreenshotFrame = at }, null);
        Assert.Equal(expected, limits.ScreenshotAfter(done, last));
    }

    [Fact]
    public void A_failed_step_ends_the_run_at_once_and_skips_the_screenshot()
    {
        using var rt = Runtime.Create(new RuntimeOptions());
        var runner = Script("click Nowhere\nwidgets");
        var limits = new RunLimits(new DesktopOptions { Frames = 100, ScreenshotPath = "a.png" }, runner);
        Assert.False(limits.IsLastFrame(1));
        // No widget is called Nowhere, so the first step fails here. The run then ends after frame
        // 1 in spite of the 100 asked for.
        runner.BeforeFrame(rt);
        Assert.NotNull(runner.Failure);
        Assert.True(limits.IsLastFrame(1));
        // The path is set and the frame is the last, so only the failure can hold the screenshot
        // back.
        Assert.Null(limits.ScreenshotAfter(1, last: true));
    }
}
