using System.Diagnostics;
using Manor.Desktop.Devices;
using Manor.Desktop.Drawing;
using Manor.Desktop.Scripting;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Input;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Engine.Video;
using Raylib_cs;
using Manor.Game.Frontend;

namespace Manor.Desktop;

/// <summary>
/// The raylib window and its frame loop, all on the main thread: feed input, run the script step,
/// <c>Runtime.Step</c> with the real frame time, then draw the 3D pass, the scare overlay and the UI.
/// Every native resource is released before the window closes.
/// </summary>
public sealed class WindowHost(DesktopOptions options, Runtime runtime, ScriptRunner? script, TextWriter stderr)
{
    /// <summary>Script screenshots are queued here and taken by the running window after its next UI pass.</summary>
    public static readonly IScriptHost Capture = new PendingCapture();

    public FrameStats Stats { get; } = new();

    public int Run(string scene)
    {
        // The probe's own connection is held until the window has its own, so that a virtual screen with
        // no other client does not reset in between and refuse the window.
        if (DisplayProbe.Problem(out var probe) is { } problem)
        {
            // Said on the console, where the player started the game; not twice through the log.
            stderr.WriteLine(DisplayProbe.Message(problem));
            return 1;
        }
        // raylib prints to stdout, where script output goes; our own log reports what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var wanted = WindowSettings.Current(options, runtime.Time.TargetFrameRate);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (wanted.VSync ? ConfigFlags.VSyncHint : 0));
        try
        {
            Raylib.InitWindow(wanted.Width, wanted.Height, AppVersion.WindowTitle);
        }
        finally
        {
            probe?.Dispose();
        }
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Manor: could not open a window (is there a display? try --headless)");
            return 1;
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);

        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var log = runtime.Log;
        RaylibAudioBackend? audio = null;
        TextureLibrary? textures = null;
        FontSet? fonts = null;
        SceneRenderer? renderer = null;
        try
        {
            textures = new TextureLibrary(log, assets);
            fonts = new FontSet(assets, log);
            renderer = new SceneRenderer(log, textures, Stats);
            var drawer = new UiDrawer(fonts, textures);
            var ui = runtime.GetSystem<UiSystem>();
            ui.TextMeasurer = fonts.Measurer;
            audio = RaylibAudioBackend.TryCreate(() => runtime.Time.UnscaledTime, log);
            if (audio is not null) runtime.GetSystem<AudioSystem>().UseBackend(audio);
            var gl = Rlgl.GetVersion();
            log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, GL {gl}, lighting shader {(renderer.ShaderValid ? "on" : "off")}, audio {(audio is null ? "silent" : "on")}.");

            if (!runtime.Scenes.LoadImmediately(scene)) return 2;
            return Loop(renderer, drawer, ui, fonts);
        }
        finally
        {
            renderer?.Dispose();
            fonts?.Dispose();
            textures?.Dispose();
            if (audio is not null)
            {
                runtime.GetSystem<AudioSystem>().UseBackend(new SilentAudioBackend(() => runtime.Time.UnscaledTime));
                audio.Dispose();
            }
            Raylib.CloseWindow();
        }
    }

    private int Loop(SceneRenderer renderer, UiDrawer drawer, UiSystem ui, FontSet fonts)
    {
        var input = runtime.GetSystem<InputSystem>();
        var videos = runtime.GetSystem<VideoSystem>();
        var world = runtime.GetSystem<RenderWorld>();
        var devices = new RaylibInput();
        var limits = new RunLimits(options, script);
        var pending = (PendingCapture)Capture;
        var applied = new WindowSettings(false, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.VSyncHint), int.MinValue);
        int frames = 0;
        int code = 0;
        long previous = Stopwatch.GetTimestamp();

        while (!Raylib.WindowShouldClose() && !Manor.Game.Frontend.GameApplication.QuitRequested)
        {
            if (WindowSettings.IsFullscreenToggle(Raylib.IsKeyPressed(KeyboardKey.F11), Raylib.IsKeyPressed(KeyboardKey.Enter),
                    Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))
                DisplaySettings.Fullscreen = !DisplaySettings.Fullscreen;
            applied = Apply(WindowSettings.Current(options, runtime.Time.TargetFrameRate), applied);
            int rate = applied.FrameCap;
            long workStart = Stopwatch.GetTimestamp();
            Stats.BeginFrame();

            input.Feed(devices.Read());
            script?.BeforeFrame(runtime);
            float dt = frames == 0 ? 1f / Math.Max(rate, 30) : Raylib.GetFrameTime();
            runtime.Step(dt);
            devices.ApplyCursor(input.CursorLocked);
            long stepped = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            renderer.UseScaleSetting(DisplaySettings.RenderScale, applied.FrameCap, applied.VSync);
            renderer.Draw(runtime, w, h);
            var active = world.ActiveCamera;
            foreach (var v in videos.Players)
                if (ScareOverlay.ShouldDraw(v, active)) ScareOverlay.Draw(v, w, h, runtime.Time.FrameCount);
            Rlgl.DrawRenderBatchActive();
            long drawn3D = Stopwatch.GetTimestamp();
            Stats.UiCommands = drawer.Draw(ui.BuildDrawList());
            // A full-screen ad covers the game and its UI; its widgets below take the clicks.
            if (Manor.Engine.Ads.AdsProvider.Showing is { } ad) HouseAdOverlay.Draw(ad, fonts, w, h, runtime.Time.UnscaledTime);
            Rlgl.DrawRenderBatchActive();
            long drawnUi = Stopwatch.GetTimestamp();

            frames++;
            bool last = limits.IsLastFrame(frames);
            if (pending.Take() is string scripted) ScreenCapture.Save(scripted, runtime.Log);
            if (limits.ScreenshotAfter(frames, last) is string shot && !ScreenCapture.Save(shot, runtime.Log))
            {
                stderr.WriteLine($"Manor: could not write the screenshot '{shot}'");
                code = 1;
            }
            // Submission time; software GL does most of its work at the swap, which the frame time includes.
            long workEnd = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();

            long now = Stopwatch.GetTimestamp();
            Stats.AddPhases(Stopwatch.GetElapsedTime(workStart, stepped).TotalMilliseconds, Stopwatch.GetElapsedTime(stepped, drawn3D).TotalMilliseconds,
                Stopwatch.GetElapsedTime(drawn3D, drawnUi).TotalMilliseconds, Stopwatch.GetElapsedTime(workEnd, now).TotalMilliseconds);
            Stats.EndFrame(Stopwatch.GetElapsedTime(previous, now).TotalMilliseconds, Stopwatch.GetElapsedTime(workStart, workEnd).TotalMilliseconds);
            previous = now;
            if (last) break;
        }
        runtime.Log.Info($"Window run: {Stats}.");
        return code;
    }

    /// <summary>Changes the window where the settings differ from what was applied; returns what is now in force.</summary>
    private WindowSettings Apply(WindowSettings wanted, WindowSettings applied)
    {
        if (wanted.Fullscreen != applied.Fullscreen)
        {
            // Borderless on the monitor rather than a mode change: quick to switch, and kind to other windows.
            Raylib.ToggleBorderlessWindowed();
            runtime.Log.Info(wanted.Fullscreen ? "Fullscreen on." : "Fullscreen off.");
        }
        if (!wanted.Fullscreen && (wanted.Width != applied.Width || wanted.Height != applied.Height))
        {
            Raylib.SetWindowSize(wanted.Width, wanted.Height);
        }
        if (wanted.VSync != applied.VSync)
        {
            if (wanted.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (wanted.FrameCap != applied.FrameCap) Raylib.SetTargetFPS(wanted.FrameCap);
        return wanted;
    }

    private sealed class PendingCapture : IScriptHost
    {
        private string? _path;

        public bool RequestScreenshot(string path)
        {
            _path = path;
            return true;
        }

        public string? Take()
        {
            var p = _path;
            _path = null;
            return p;
        }
    }
}
