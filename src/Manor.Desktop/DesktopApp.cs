using Manor.Desktop.Demo;
using Manor.Desktop.Scripting;
using Manor.Engine;
using Manor.Game;
using Manor.Game.Bot;
using Manor.Game.Frontend;
using Manor.Game.Net;
using Manor.Game.Scenes;
using Manor.Game.Text;

namespace Manor.Desktop;

/// <summary>
/// Starts the client for parsed options: reads the script, registers the scenes, makes the runtime and
/// hands it to the window or the headless loop. Exit codes: 0 done, 1 a failure while running
/// (no window, a failed script step, a screenshot not written, a bot that could not play), 2 bad input
/// (script, scene); with --bot also 3 when its match was lost and 4 when it made no progress.
/// </summary>
public static class DesktopApp
{
    public const string MenuScene = "Menu";

    /// <summary>
    /// Runs until the options say stop or the window closes. <paramref name="registerScenes"/> registers the
    /// game's scenes (<c>SceneManager.Register</c>) before the start scene is chosen.
    /// </summary>
    public static int Run(DesktopOptions options, Action? registerScenes = null, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        DesktopOptions.Current = options;

        IReadOnlyList<ScriptStep>? steps = null;
        if (options.ScriptPath is not null)
        {
            if (!File.Exists(options.ScriptPath))
            {
                stderr.WriteLine($"Manor: script '{options.ScriptPath}' not found");
                return 2;
            }
            try
            {
                steps = ScriptParser.ParseFile(options.ScriptPath);
            }
            catch (ScriptException ex)
            {
                stderr.WriteLine($"Manor: {options.ScriptPath}: {ex.Message}");
                return 2;
            }
        }

        DemoScene.Register();
        registerScenes?.Invoke();
        NetworkSettings.ApplyOverrides(options.ServerGiven ? options.ServerHost : null, options.ServerGiven ? options.ServerPort : null, options.ConnectionKey);
        GameApplication.ResetQuit();
        LanguageSettings.CommandLineOverride = options.Language;
        string scene = ChooseStartScene(options.StartScene);
        if (!SceneManager.IsRegistered(scene))
        {
            stderr.WriteLine($"Manor: scene '{scene}' is not registered");
            return 2;
        }

        using var runtime = Runtime.Create(new RuntimeOptions
        {
            DataDirectory = options.DataDirectory ?? RuntimeOptions.DefaultDataDirectory,
            // A script's output (the widgets step) stays readable on stdout; the log file has everything.
            LogToConsole = steps is null && !options.Bot,
            RandomSeed = options.Seed,
        });
        runtime.Log.Info($"Manor desktop {AppVersion.Text} starting: scene {scene}, {(options.Headless ? "headless" : "window")}, server {options.ServerAddress}.");
        using var embedded = new EmbeddedServer(runtime.Log);
        embedded.Install();
        BotDriver.Forget();
        var bot = options.Bot
            ? BotDriver.Start(new BotOptions(Online: options.Players is not null, Difficulty: options.Difficulty ?? 0, Players: options.Players ?? 1, Seed: options.Seed ?? 0))
            : null;
        var script = steps is null ? null : new ScriptRunner(steps, stdout, options.Headless ? HeadlessHost.NoCapture : WindowHost.Capture);
        int code = options.Headless
            ? new HeadlessHost(options, runtime, script).Run(scene)
            : new WindowHost(options, runtime, script, stderr).Run(scene);
        if (script?.Failure is string failure)
        {
            stderr.WriteLine($"Manor: {options.ScriptPath}: {failure}");
            code = Math.Max(code, 1);
        }
        if (bot is not null)
        {
            stdout.WriteLine(bot.Summary);
            code = Math.Max(code, BotExitCode(bot.Outcome));
            BotDriver.Forget();
        }
        return code;
    }

    /// <summary>0 won (or still playing when the run was cut short), 3 lost, 4 stuck, 1 refused.</summary>
    public static int BotExitCode(BotOutcome outcome) => outcome switch
    {
        BotOutcome.Lost => 3,
        BotOutcome.Stuck => 4,
        BotOutcome.Refused => 1,
        _ => 0,
    };

    /// <summary>The scene asked for; else "Menu" when the game registered it; else the demo room.</summary>
    public static string ChooseStartScene(string? requested) => requested ?? (SceneManager.IsRegistered(MenuScene) ? MenuScene : DemoScene.Name);
}
