using Manor.Desktop.Scripting;

namespace Manor.Desktop;

/// <summary>
/// When a run ends and which frame is captured: after <c>--frames</c> frames; when a script has run to its
/// end (if no frame count was given); at once when a script step fails.
/// </summary>
public sealed class RunLimits(DesktopOptions options, ScriptRunner? script)
{
    public bool IsLastFrame(int framesDone)
    {
        if (script?.Failure is not null) return true;
        if (Manor.Game.Bot.BotDriver.Current is { Outcome: not Manor.Game.Bot.BotOutcome.Running }) return true;
        if (options.Frames is int n) return framesDone >= n;
        return script is not null && script.IsFinished;
    }

    /// <summary>The <c>--screenshot</c> file to save after this frame, or null.</summary>
    public string? ScreenshotAfter(int framesDone, bool last)
    {
        if (options.ScreenshotPath is null || script?.Failure is not null) return null;
        if (options.ScreenshotFrame is int at) return framesDone == at ? options.ScreenshotPath : null;
        return last ? options.ScreenshotPath : null;
    }

    /// <summary>Runs without an end: no frame count and no script.</summary>
    public bool OpenEnded => options.Frames is null && script is null && !options.Bot;
}
