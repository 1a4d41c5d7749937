/*
 * Checks pausing on a small hand-built HUD instead of the real game scene: a modal window, the
 * button that opens it, the component that stops time, and a scene transition. The constructor
 * builds and wires these and steps the host once, so every test begins with a running game and a
 * closed window. Opening sets the static Time.TimeScale to 0 when GameManager.SinglePlayer is
 * true, and cancelling sets it back to 1. Both statics are shared with other tests, so Dispose
 * resets them.
 */
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Testing;
using Manor.Game.Frontend;
using Manor.Game.Match;

namespace Manor.Game.Tests.Menu;

/// <summary>The pause button and window: time stops only in single-player mode, and only a cancel restarts it.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly TestHost _host = new(seed: 3);
    private readonly ModalWindow _window;
    private readonly SinglePlayerPauseWindow _pause;
    private readonly OpenPause _button;
    private readonly SceneChangeAnimationController _transition;
    /// <summary>
    /// Scene names in the order they finished loading, filled by the SceneLoaded event.
    /// </summary>
    private readonly List<string> _loaded = [];

    public PauseTests()
    {
        // A scene with a single marker object, so a transition has something to load without the
        // real game.
        SceneManager.Register("PauseTestGame", _ => new SceneObject("GameMarker"));
        using (_host.Runtime.BeginBuild())
        {
            var canvas = MenuStyle.CreateCanvas("HudCanvas");
            _window = MenuStyle.Window(canvas.Transform, "PauseWindow", "Paused", null, new System.Numerics.Vector2(400, 300), out _);
            _window.Owner.AddComponent<PauseWindow>();
            var hud = new SceneObject("Hud", canvas.Transform);
            _pause = hud.AddComponent<SinglePlayerPauseWindow>();
            _pause.modalWindowManager = _window;
            _button = hud.AddComponent<OpenPause>();
            _transition = new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();
        }
        _host.Runtime.Scenes.SceneLoaded += _loaded.Add;
        _host.Step();
    }

    public void Dispose()
    {
        // Without this reset a test that ends paused would leave time stopped for the next one.
        Time.TimeScale = 1f;
        GameManager.SinglePlayer = false;
        _host.Dispose();
    }

    /// <summary>
    /// The last two rows set flag and store against each other: flag false with 1 stored keeps time
    /// running, flag true with 0 stored stops it.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    // The match's flag counts, not what is stored for the next match.
    [InlineData(false, 1, false)]
    [InlineData(true, 0, true)]
    public void Opening_freezes_only_a_single_player_game_and_cancelling_resumes_it(bool singlePlayer, int? stored, bool freezes)
    {
        GameManager.SinglePlayer = singlePlayer;
        if (stored is int s) _host.Runtime.Settings.SetInt("isSinglePlayer", s);

        _button.OnClick();
        _host.Step();
        Assert.True(_window.IsOpen);
        Assert.Equal(freezes ? 0f : 1f, Time.TimeScale);
        Assert.Equal(freezes, _host.LogContains(SinglePlayerPauseWindow.PausedLine));

        _window.Cancel();
        _host.Step();
        Assert.False(_window.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(freezes, _host.LogContains(SinglePlayerPauseWindow.UnpausedLine));
    }

    [Fact]
    public void A_transition_started_while_paused_waits_for_the_cancel()
    {
        GameManager.SinglePlayer = true;
        _button.OnClick();
        _transition.LoadLevel("PauseTestGame");

        // Three seconds is well beyond the 1.1 that suffice after the cancel, so only the stopped
        // time can be holding the load back.
        _host.StepSeconds(3);
        Assert.Empty(_loaded);

        _window.Cancel();
        _host.StepSeconds(1.1);
        Assert.Equal(["PauseTestGame"], _loaded);
    }

    [Fact]
    public void Closing_by_code_is_no_cancel_and_a_disabled_component_no_longer_listens()
    {
        GameManager.SinglePlayer = true;
        _button.OnClick();
        _window.Close();
        _host.Step();
        // Close hides the window but raises no cancel, so time stays stopped.
        Assert.Equal(0f, Time.TimeScale);

        // Opened again because the cancel that restarts time needs an open window.
        _window.Open();
        _window.Cancel();
        Assert.Equal(1f, Time.TimeScale);

        // With the component disabled the button may still open the window, but time keeps running
        // even in single-player mode.
        _pause.Enabled = false;
        _button.OnClick();
        Assert.Equal(1f, Time.TimeScale);
    }
}
