using System.Diagnostics;
using Manor.Desktop.Scripting;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Frontend;

namespace Manor.Desktop;

/// <summary>
/// The loop without a window: a fixed frame time from the target frame rate, silent audio, no input
/// feed, and the UI draw list built every frame (laid out and painted, not shown) as the window would.
/// Frames are paced to real time unless <c>--fps 0</c>; a run without an end stops on Ctrl+C.
/// </summary>
public sealed class HeadlessHost(DesktopOptions options, Runtime runtime, ScriptRunner? script)
{
    public static readonly IScriptHost NoCapture = new NoScreen();

    public int Run(string scene)
    {
        var limits = new RunLimits(options, script);
        if (options.ScreenshotPath is not null) runtime.Log.Warning("Headless: no window, so --screenshot is ignored.");
        var ui = runtime.GetSystem<UiSystem>();
        if (!runtime.Scenes.LoadImmediately(scene)) return 2;

        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            int frames = 0;
            long commands = 0;
            var clock = Stopwatch.StartNew();
            // Paced to real time like a window, so that a script's waits give the network real seconds;
            // --fps 0 runs the frames back to back (tests, quick checks without a server). An online bot
            // keeps real time even then: the server and the other players do, and a client whose game clock
            // ran many times faster would flood the server with its per-interval updates and be cut off.
            bool paced = KeepsRealTime(options);
            var work = TimeSpan.Zero;
            // The cost of each frame played in a match (menu and lobby frames left out), for the bot bench.
            var matchFrames = new List<double>();
            while (!stop && !Manor.Game.Frontend.GameApplication.QuitRequested)
            {
                int rate = options.FrameRate is int f && f > 0 ? f : runtime.Time.TargetFrameRate > 0 ? runtime.Time.TargetFrameRate : 60;
                float dt = 1f / rate;
                var frameStart = clock.Elapsed;
                script?.BeforeFrame(runtime);
                runtime.Step(dt);
                commands += ui.BuildDrawList().Count;
                frames++;
                var spent = clock.Elapsed - frameStart;
                work += spent;
                if (runtime.Scenes.ActiveScene == "Game") matchFrames.Add(spent.TotalMilliseconds);
                if (limits.IsLastFrame(frames)) break;
                if (paced)
                {
                    var ahead = TimeSpan.FromSeconds(frames * (double)dt) - clock.Elapsed;
                    if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
                }
            }
            runtime.Log.Info(FormattableString.Invariant(
                $"Headless run: {frames} frames in {clock.Elapsed.TotalMilliseconds:0} ms ({clock.Elapsed.TotalMilliseconds / Math.Max(1, frames):0.000} ms a frame), {work.TotalMilliseconds / Math.Max(1, frames):0.000} ms of work a frame, {commands / Math.Max(1, frames)} UI commands a frame."));
            if (matchFrames.Count > 0)
            {
                matchFrames.Sort();
                runtime.Log.Info(FormattableString.Invariant(
                    $"Headless match frames: {matchFrames.Count}, work min {matchFrames[0]:0.000} ms, median {matchFrames[matchFrames.Count / 2]:0.000} ms, max {matchFrames[^1]:0.000} ms."));
            }
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Whether the frames wait for the clock: always, except <c>--fps 0</c> with no online bot.</summary>
    public static bool KeepsRealTime(DesktopOptions options) => options.FrameRate != 0 || (options.Bot && options.Players is not null);

    private sealed class NoScreen : IScriptHost
    {
        public bool RequestScreenshot(string path) => false;
    }
}
