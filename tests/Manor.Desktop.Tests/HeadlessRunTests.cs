/*
 * Runs the desktop application headless from start to exit and judges it by exit code, captured
 * output, log and saved files. A test builds its settings with Options, which also writes the
 * script to disk, and passes them to Run; FramesRun then reads the number of frames back from the
 * log. The runs leave process-wide state behind in NetworkSettings, GameApplication and
 * DesktopOptions.Current, which Dispose resets so that the next test starts afresh. Scripts are
 * small step lists such as click, type, wait and widgets, and a run ends by its script, its frame
 * count or a quit.
 */
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game;
using Manor.Game.Frontend;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Desktop.Tests;

/// <summary>Whole headless runs through <see cref="DesktopApp.Run"/> with the game's scenes, a temporary data folder and a script.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"manor-desktop-{Guid.NewGuid():N}");
    private readonly int _port = FreeUdpPort();

    public HeadlessRunTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The three resets come before the delete, so they happen even if the folder cannot be
    /// removed. A file still held open raises IOException, which is ignored because leftover
    /// temporary files should not fail a test.
    /// </summary>
    public void Dispose()
    {
        NetworkSettings.ClearOverrides();
        GameApplication.ResetQuit();
        DesktopOptions.Current = new DesktopOptions();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A UDP port no other test or process on this machine is given while this run lasts.</summary>
    internal static int FreeUdpPort() => Support.TestPorts.FreeUdp();

    /// <summary>
    /// The constructor creates only the parent folder, so the presence of this one shows that a run
    /// got far enough to make it.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// With no script and no frame count the run is open-ended, so a test adds a limit using a with
    /// expression or supplies a scene that quits.
    /// </summary>
    private DesktopOptions Options(string? script = null) => new()
    {
        Headless = true,
        DataDirectory = DataDir,
        ScriptPath = script is null ? null : WriteScript(script),
        // Never the default port: a local address on a free port keeps the run away from anything else here.
        ServerHost = "127.0.0.1",
        ServerPort = _port,
        ServerGiven = true,
    };

    private string WriteScript(string text)
    {
        // The name is fixed, so a second script in the same test would overwrite the first.
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Without a register action the game's own scenes are used. The writers keep output and errors
    /// apart, so a test can require either to be empty.
    /// </summary>
    private static (int Code, string Out, string Err) Run(DesktopOptions options, Action? register = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(options, register ?? GameBootstrap.RegisterScenes, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private string LogText() => File.ReadAllText(Path.Combine(DataDir, "manor.log"));

    private int FramesRun()
    {
        // Takes the last matching line, so the latest run counts if the log holds several, then
        // parses the digits up to the next space. It throws if no run was logged, which fails the
        // test.
        var line = Lines(LogText()).Last(l => l.Contains("Headless run: ", StringComparison.Ordinal));
        var after = line[(line.IndexOf("Headless run: ", StringComparison.Ordinal) + "Headless run: ".Length)..];
        return int.Parse(after[..after.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Widgets_lists_the_menu_one_name_and_kind_a_line()
    {
        var (code, stdout, stderr) = Run(Options("widgets\n"));
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, stderr);
        var lines = Lines(stdout);
        foreach (var expected in new[] { "Single player Button", "Multiplayer Button", "Shop Button", "Settings Button", "Quit Button" })
            Assert.Contains(expected, lines);
        // Names may have spaces; the kind is the last word of every line.
        Assert.All(lines, l => Assert.Matches(@"^.+ (Button|Label|Image|InputField|Switch|Slider|HorizontalSelector|ModalWindow|ScrollView|[A-Za-z]+)$", l));
        // This field belongs to the shop, so listing it here would mean that widgets not on show
        // are being reported.
        Assert.DoesNotContain("PlayerNameField InputField", lines);
        // Log lines go to the log file, not into the listing.
        Assert.DoesNotContain(lines, l => l.Contains("Scene loaded", StringComparison.Ordinal));
        Assert.Contains("Scene loaded: Menu", LogText());
    }

    [Fact]
    public void Clicking_the_shop_shows_the_shop_widgets_instead_of_the_menu()
    {
        var (code, stdout, stderr) = Run(Options("click Shop\nwidgets\n"));
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, stderr);
        var lines = Lines(stdout);
        foreach (var expected in new[] { "PlayerNameField InputField", "Rename Button", "Back Button", "NoAdsSwitch Switch", "Skin Caretaker Button" })
            Assert.Contains(expected, lines);
        Assert.DoesNotContain("Multiplayer Button", lines);
    }

    [Fact]
    public void Back_from_the_shop_returns_to_the_menu()
    {
        var (code, stdout, _) = Run(Options("click Shop\nclick Back\nwidgets\n"));
        Assert.Equal(0, code);
        var lines = Lines(stdout);
        Assert.Contains("Multiplayer Button", lines);
        Assert.DoesNotContain("PlayerNameField InputField", lines);
    }

    [Fact]
    public void Typing_a_name_and_renaming_stores_it_in_the_data_folder()
    {
        // The first word after type names the widget and the rest of the line is the text, so the
        // space in Night Owl is kept.
        var (code, _, stderr) = Run(Options("click Shop\ntype PlayerNameField Night Owl\nclick Rename\n"));
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, stderr);
        // The file is read after the run has returned, so this checks what reached the disk and
        // not a value still in memory.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, SettingsStore.FileName)));
        Assert.Equal("Night Owl", settings.RootElement.GetProperty("strings").GetProperty("PlayerName").GetString());
    }

    [Theory]
    [InlineData("widgets\nclick \"Hidden Door\"\nwidgets\n", 2, "no visible, clickable widget 'Hidden Door'", 1)]
    [InlineData("# the name field is in the shop, not on the menu\ntype PlayerNameField Ghost\nwidgets\n", 2, "no visible input field 'PlayerNameField'", 0)]
    [InlineData("click Shop\nclick Multiplayer\nwidgets\n", 2, "no visible, clickable widget 'Multiplayer'", 0)]
    [InlineData("click Shop\nwidgets\ntype Rename Ghost\nwidgets\n", 3, "no visible input field 'Rename'", 1)]
    public void A_step_on_a_missing_widget_fails_the_run_and_names_it(string script, int line, string message, int listingsBefore)
    {
        var options = Options(script);
        var (code, stdout, stderr) = Run(options);
        // Exit code 1 means a step failed while running; input rejected before the run, such as an
        // unreadable script or unknown scene, gives 2.
        Assert.Equal(1, code);
        Assert.Contains($"{options.ScriptPath}: line {line}: {message}", stderr);
        // Nothing after the failed step runs: every listing ends with the scene's fade image.
        Assert.Equal(listingsBefore, Lines(stdout).Count(l => l == "SceneFadeImage Image"));
    }

    [Fact]
    public async Task The_quit_button_ends_an_open_ended_run()
    {
        const string probe = "QuitProbe";
        void Register()
        {
            GameBootstrap.RegisterScenes();
            // The probe scene is the real menu plus one object that clicks Quit, so the click
            // passes through the same button a player uses.
            SceneManager.Register(probe, rt =>
            {
                MenuScene.Build(rt);
                new SceneObject("QuitClicker").AddComponent<ClickQuitLater>();
            });
        }

        var options = Options() with { StartScene = probe };
        // Confirms that no script or frame limit is set; otherwise the run could end without the
        // button and the test would prove nothing.
        Assert.True(new RunLimits(options, null).OpenEnded);
        var run = Task.Run(() => Run(options, Register));
        // A run that ignores the quit would never finish, so the 30 second delay turns a hang into
        // a failure.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))));
        var (code, _, stderr) = await run;
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, stderr);
        Assert.True(GameApplication.QuitRequested);
        // The click comes on the tenth update, so fewer frames would mean something else ended the
        // run; up to five more are allowed for the quit to take effect.
        int frames = FramesRun();
        Assert.InRange(frames, ClickQuitLater.AfterFrames, ClickQuitLater.AfterFrames + 5);
    }

    [Fact]
    public void A_quit_left_from_an_earlier_run_does_not_end_the_next_one()
    {
        // Sets the process-wide quit flag before the run. Reaching all 12 frames shows that the
        // run clears it at the start.
        GameApplication.Quit();
        var (code, _, _) = Run(Options() with { Frames = 12 });
        Assert.Equal(0, code);
        Assert.Equal(12, FramesRun());
    }

    [Fact]
    public void A_scripted_quit_ends_a_run_before_its_frame_count()
    {
        // Both the long wait and the 50,000 frames lie far beyond the expected end, so a count of
        // 1 to 5 can only come from the quit.
        var (code, _, _) = Run(Options("click Quit\nwait 3600\n") with { Frames = 50_000 });
        Assert.Equal(0, code);
        Assert.InRange(FramesRun(), 1, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(40)]
    public void Frames_end_a_run_after_that_many_frames(int frames)
    {
        var (code, _, stderr) = Run(Options() with { Frames = frames });
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, stderr);
        Assert.Equal(frames, FramesRun());
    }

    [Fact]
    public void A_frame_count_cuts_a_long_script_short_without_failing_it()
    {
        // The frame limit falls inside the wait, so the widgets step is never reached and output
        // stays empty. Steps left over this way are not an error, and the code is still 0.
        var (code, stdout, stderr) = Run(Options("wait 100\nwidgets\n") with { Frames = 10 });
        Assert.Equal(0, code);
        Assert.Equal(string.Empty, stderr);
        Assert.Equal(string.Empty, stdout);
        Assert.Equal(10, FramesRun());
    }

    [Fact]
    public void A_script_ends_the_run_when_its_steps_are_done()
    {
        // At 20 frames a second a half-second wait is about ten frames.
        var (code, stdout, _) = Run(Options("wait 0.5\nwidgets\n") with { FrameRate = 20 });
        Assert.Equal(0, code);
        Assert.Contains("Quit Button", Lines(stdout));
        // The wait takes 0.5 * 20 = 10 frames; the upper bound leaves a few for rounding and for
        // the steps themselves.
        Assert.InRange(FramesRun(), 10, 13);
    }

    [Fact]
    public void A_missing_script_is_bad_input()
    {
        var options = Options() with { ScriptPath = Path.Combine(_dir, "no-such-script.txt") };
        var (code, stdout, stderr) = Run(options);
        Assert.Equal(2, code);
        Assert.Equal(string.Empty, stdout);
        Assert.Contains($"script '{options.ScriptPath}' not found", stderr);
        // The script is checked before the data folder is made, so a mistyped path leaves nothing
        // behind.
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void A_script_with_a_bad_line_is_bad_input_before_anything_runs()
    {
        var options = Options("widgets\n\njump high\n");
        var (code, stdout, stderr) = Run(options);
        Assert.Equal(2, code);
        Assert.Equal(string.Empty, stdout);
        Assert.Contains($"{options.ScriptPath}: line 3: unknown step 'jump'", stderr);
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void An_unknown_scene_is_bad_input()
    {
        var (code, _, stderr) = Run(Options() with { StartScene = "Attic", Frames = 1 });
        Assert.Equal(2, code);
        Assert.Contains("scene 'Attic' is not registered", stderr);
    }

    [Fact]
    public void The_start_scene_is_the_menu_once_the_game_registered_it()
    {
        // ChooseStartScene is called here without a run, so the scenes have to be registered first
        // for the menu to be found.
        GameBootstrap.RegisterScenes();
        Assert.Equal("Menu", DesktopApp.ChooseStartScene(null));
        Assert.Equal("Lobby", DesktopApp.ChooseStartScene("Lobby"));
    }

    [Fact]
    public void The_run_hands_the_server_and_key_to_the_game()
    {
        var (code, _, _) = Run(Options() with { Frames = 1, ConnectionKey = "Sesame" });
        Assert.Equal(0, code);
        Assert.Equal(_port, DesktopOptions.Current.ServerPort);
        Assert.Contains($"server 127.0.0.1:{_port}", LogText());
        // The key reaches the game through the settings checked below but must not be written to
        // the log.
        Assert.DoesNotContain("Sesame", LogText());
        // Overrides outlive the run that set them, so they can be read here, and they win over all
        // three authored values passed in.
        using (Runtime.Create(new RuntimeOptions()))
            Assert.Equal(new ServerEndpoint("127.0.0.1", _port, "Sesame"), NetworkSettings.Resolve("authored.example", 1234, "AuthoredKey"));

        // ServerGiven decides, not the host and port: with it false the authored values come back,
        // which also shows that the second run drops the first one's overrides.
        var (again, _, _) = Run(Options() with { Frames = 1, ServerGiven = false, ServerHost = "localhost", ServerPort = 7777 });
        Assert.Equal(0, again);
        using (Runtime.Create(new RuntimeOptions()))
            Assert.Equal(new ServerEndpoint("authored.example", 1234, "AuthoredKey"), NetworkSettings.Resolve("authored.example", 1234, "AuthoredKey"));
    }

    /// <summary>Presses the menu's Quit button, through the pointer, a few frames after the scene starts.</summary>
    private sealed class ClickQuitLater : Component
    {
        /// <summary>
        /// Also the lower bound of the frame count in the quit test, so both move together if it
        /// changes.
        /// </summary>
        public const int AfterFrames = 10;
        private int _frames;

        protected override void OnUpdate()
        {
            // Comparing for equality makes the click happen once, on the tenth update, and the
            // assertion fails if the button could not be clicked.
            if (++_frames == AfterFrames) Assert.True(Owner.Runtime.GetSystem<UiSystem>().Click(MenuScene.QuitButton));
        }
    }
}
