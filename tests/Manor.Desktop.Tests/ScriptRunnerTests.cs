/*
 * Plays parsed scripts into a live runtime and watches what reaches its widgets and input. Each
 * frame goes through `Frame`: `BeforeFrame` lets the runner start or continue a step, then `Step`
 * advances the runtime, so scripted input is seen by the components in that same frame. Effects
 * are read back through button callbacks, the two watcher components, the text gathered in `_out`
 * and the paths gathered in `_shots`. Frame counts matter throughout, because the runner measures
 * waits and holds by the time these steps add up to.
 */
using System.Numerics;
using Manor.Desktop.Scripting;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Desktop.Tests;

/// <summary>The runner against a bare runtime with one canvas, stepped at 60 frames a second as the headless host does.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
    private readonly Canvas _canvas;
    private readonly StringWriter _out = new();
    private readonly Shots _shots = new();

    public ScriptRunnerTests()
    {
        // The headless runtime has no window to give a size. It is set before the canvas is made,
        // and one frame is stepped so that tests start from a canvas that has been through a
        // frame.
        _rt.GetSystem<InputSystem>().Scripted.SetScreenSize(1280, 720);
        _canvas = UiFactory.Canvas();
        _rt.Step(1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Accepts each request and keeps its path, standing for a host that has a window.
    /// </summary>
    private sealed class Shots : IScriptHost
    {
        public List<string> Paths { get; } = new();

        public bool RequestScreenshot(string path)
        {
            Paths.Add(path);
            return true;
        }
    }

    /// <summary>
    /// Counts the frames in which Escape goes down, not those in which it is held, so one press
    /// should give one.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public int Downs;

        protected override void OnUpdate()
        {
            if (Owner.Runtime.GetSystem<InputSystem>().GetKeyDown(Key.Escape)) Downs++;
        }
    }

    private ScriptRunner Runner(string text, IScriptHost? host = null) => new(ScriptParser.Parse(text), _out, host ?? _shots);

    /// <summary>
    /// The order matters: with `Step` first, the input would reach the components a frame late, and
    /// the tests that expect a click within its own frame would fail.
    /// </summary>
    private void Frame(ScriptRunner runner, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            runner.BeforeFrame(_rt);
            _rt.Step(1 / 60f);
        }
    }

    /// <summary>
    /// The name is also the caption. The rectangle gives the button a place on the screen where a
    /// click can land.
    /// </summary>
    private Button AddButton(string name, Action onClick)
    {
        var b = UiFactory.Button(_canvas.Owner, name, name, onClick);
        b.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        return b;
    }

    [Fact]
    public void One_step_starts_per_frame()
    {
        int clicks = 0;
        AddButton("Knock", () => clicks++);
        var runner = Runner("click Knock\nclick Knock\nclick Knock");
        for (int i = 1; i <= 3; i++)
        {
            // Each click reaches its button within the frame that starts it, so clicks and steps
            // rise together.
            Frame(runner);
            Assert.Equal(i, clicks);
            Assert.Equal(i, runner.StepsRun);
        }
        Assert.True(runner.IsFinished);
        Assert.Null(runner.Failure);
    }

    [Fact]
    public void Wait_holds_the_next_step_until_that_much_time_has_passed()
    {
        AddButton("Door", () => { });
        var runner = Runner("wait 0.5\nwidgets");
        Frame(runner, 30); // 0.5 s of frames: the wait started on the first, so it is not over yet
        Assert.Equal(string.Empty, _out.ToString());
        Assert.False(runner.IsFinished);
        // When the 31st frame starts, 30 steps of 1/60 s have gone by, which is 0.5 s up to
        // rounding; the 32nd leaves room for that rounding.
        Frame(runner, 2);
        Assert.Equal("Door Button", _out.ToString().Trim());
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void Key_presses_and_releases_before_the_next_step()
    {
        var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();
        var runner = Runner("key esc\nwidgets");
        Frame(runner);
        Assert.Equal(1, runner.StepsRun);
        // The key step has started but `widgets` has not, although it needs no waiting of its own:
        // the release comes between them.
        Assert.False(runner.IsFinished);
        Frame(runner, 4);
        Assert.Equal(1, watcher.Downs);
        Assert.Equal(2, runner.StepsRun);
        Assert.True(runner.IsFinished);
    }

    /// <summary>
    /// Adds up frames with W held and all mouse movement, so a key held too long or a movement sent
    /// twice shows in the totals.
    /// </summary>
    private sealed class HoldWatcher : Component
    {
        public int HeldFrames;
        public Vector2 Moved;

        protected override void OnUpdate()
        {
            var input = Owner.Runtime.GetSystem<InputSystem>();
            if (input.GetKey(Key.W)) HeldFrames++;
            Moved += input.MouseDelta;
        }
    }

    [Fact]
    public void Hold_keeps_the_key_down_for_its_time_then_releases_it_before_the_next_step()
    {
        var watcher = new SceneObject("Watcher").AddComponent<HoldWatcher>();
        var runner = Runner("hold W 0.5\nwidgets");
        Frame(runner, 20);
        // The key is down from the very first frame. 20 frames are a third of a second, well
        // inside the hold.
        Assert.Equal(20, watcher.HeldFrames);
        Assert.Equal(1, runner.StepsRun);
        Frame(runner, 14);
        // 0.5 s is 30 frames; up to two more are allowed for rounding and for the frame of the
        // release.
        Assert.InRange(watcher.HeldFrames, 30, 32);
        Assert.Equal(2, runner.StepsRun);
        Frame(runner, 10);
        // A key left down would have reached 44 frames by now, so the unchanged range proves the
        // release.
        Assert.InRange(watcher.HeldFrames, 30, 32);
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void Look_moves_the_mouse_by_its_distance_in_one_frame()
    {
        var watcher = new SceneObject("Watcher").AddComponent<HoldWatcher>();
        // Some frames pass first and the sum is then cleared, so movement from before the looks is
        // not counted.
        Frame(Runner("widgets"), 2);
        watcher.Moved = Vector2.Zero;
        var runner = Runner("look 120 -20\nlook -20 0");
        Frame(runner, 6);
        // 120 - 20 = 100 across and -20 + 0 down. A distance still applied in a following frame
        // would make the sum differ.
        Assert.Equal(new Vector2(100, -20), watcher.Moved);
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void Type_fills_the_named_field()
    {
        var field = UiFactory.InputField(_canvas.Owner, "Name", "your name");
        field.Rect.Place(Vector2.Zero, new Vector2(100, 300), new Vector2(400, 60));
        // The quotes keep the two leading spaces, which must arrive in the field as typed.
        var runner = Runner("type Name \"  Ada Lovelace\"");
        Frame(runner, 2);
        Assert.Null(runner.Failure);
        Assert.Equal("  Ada Lovelace", field.Text);
    }

    /// <summary>
    /// The last column counts the failing step too: in the first row, `widgets` and the failed
    /// click make 2 and the third line never starts. Knock in the second row exists but is a
    /// button, so the name alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("widgets\nclick Ghost\nwidgets", "line 2: no visible, clickable widget 'Ghost'", 2)]
    [InlineData("type Knock hello", "line 1: no visible input field 'Knock' to type into", 1)]
    [InlineData("\n\nclick Hidden", "line 3: no visible, clickable widget 'Hidden'", 1)]
    public void A_step_that_cannot_be_done_stops_the_script(string text, string failure, int stepsRun)
    {
        AddButton("Knock", () => { });
        // Hidden is itself active, but its parent is not, which must be enough to make it
        // unclickable.
        var hidden = UiFactory.Node(_canvas.Owner, "Shut", active: false);
        UiFactory.Button(hidden.Owner, "Hidden", "Hidden");
        var runner = Runner(text);
        Frame(runner, 10);
        Assert.Equal(failure, runner.Failure);
        Assert.True(runner.IsFinished);
        Assert.Equal(stepsRun, runner.StepsRun);
        // The first script lists the widgets both before and after its failure; a count of one
        // shows that the second listing never ran.
        Assert.Equal(text.StartsWith("widgets", StringComparison.Ordinal) ? 1 : 0, _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Trim() == "Knock Button"));
    }

    [Fact]
    public void Screenshots_go_to_the_host_and_headless_skips_them_with_a_warning()
    {
        var runner = Runner("screenshot one.png\nscreenshot \"two shots.png\"");
        Frame(runner, 2);
        Assert.Equal(["one.png", "two shots.png"], _shots.Paths);

        // Without a window the step is passed over with a warning and is no failure, so the same
        // script can run in both kinds of host.
        var headless = Runner("screenshot three.png", HeadlessHost.NoCapture);
        Frame(headless);
        Assert.Null(headless.Failure);
        Assert.Contains("Script line 1: no window, screenshot skipped.", _rt.Log.Lines);
    }
}
