/*
 * Checks the scene change routine: a trigger on the animator, a wait in game time, a black fade,
 * then the load. The constructor registers three small scenes that all come from Build, starts in
 * the first and records the name of each later load in _loaded. Tests step the host's clock to
 * just before and just after the moment a load is due and compare that list. The fade tests follow
 * the overlay from one scene into the next and look at what is drawn on top.
 */
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.UI;
using Manor.Testing;
using Manor.Game.Frontend;

namespace Manor.Game.Tests.Frontend;

public sealed class SceneTransitionTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _loaded = [];

    public SceneTransitionTests()
    {
        Support.EngineWorkarounds.MakeUiSystems(_host.Runtime);
        SceneManager.Register("TransitionStart", _ => Build());
        SceneManager.Register("TransitionA", _ => Build());
        SceneManager.Register("TransitionB", _ => Build());
        // Subscribed before the start scene loads, so the list is cleared afterwards. An empty
        // list in a test then means no scene change since the start.
        _host.Runtime.Scenes.SceneLoaded += name => _loaded.Add(name);
        _host.Runtime.Scenes.LoadImmediately("TransitionStart");
        _loaded.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Searches again on each read, so after a scene change it gives the new scene's controller.
    /// Tests that need the old one keep it in a local.
    /// </summary>
    private SceneChangeAnimationController Controller => _host.Runtime.FindFirst<SceneChangeAnimationController>()!;

    private static void Build()
    {
        var obj = new SceneObject("SceneTransition");
        var controller = obj.AddComponent<SceneChangeAnimationController>();
        // The animator is assigned by hand after the controller exists, so the trigger goes to
        // this one.
        controller.transition = obj.AddComponent<Animator>();
    }

    [Fact]
    public void The_trigger_is_set_at_once_and_the_scene_changes_one_second_of_game_time_later()
    {
        var controller = Controller;
        var animator = controller.transition!;

        Assert.False(animator.IsTriggerSet(SceneChangeAnimationController.StartTrigger));
        controller.LoadLevel("TransitionA");

        Assert.True(animator.IsTriggerSet(SceneChangeAnimationController.StartTrigger));
        // Steps of 0.95 and 0.1 bracket the one-second wait: nothing at 0.95, loaded by 1.05.
        _host.StepSeconds(0.95);
        Assert.Empty(_loaded);
        _host.StepSeconds(0.1);
        Assert.Equal(["TransitionA"], _loaded);
        Assert.True(controller.IsDestroyed);
    }

    [Fact]
    public void An_authored_transition_time_is_the_wait()
    {
        Controller.transitionTime = 0.25f;

        Controller.LoadLevel("TransitionA");
        _host.StepSeconds(0.2);
        Assert.Empty(_loaded);
        _host.StepSeconds(0.1);

        Assert.Equal(["TransitionA"], _loaded);
    }

    [Fact]
    public void The_wait_is_frozen_while_the_time_scale_is_zero()
    {
        var controller = Controller;
        // Lets the scene's opening fade run out first, so the alpha held during the pause belongs
        // to the transition alone.
        _host.StepSeconds(1);
        controller.LoadLevel("TransitionA");
        _host.StepSeconds(0.5);
        float alphaAtPause = controller.fade!.Alpha;

        Time.TimeScale = 0;
        // Three seconds would outlast the wait if it ran on real time. The unchanged alpha shows
        // that the fade stops with it.
        _host.StepSeconds(3);
        Assert.Empty(_loaded);
        Assert.Equal(alphaAtPause, controller.fade.Alpha);

        Time.TimeScale = 1;
        // The half second before the pause still counts: 0.5 + 0.45 = 0.95 is too early, and
        // another 0.1 passes the full second.
        _host.StepSeconds(0.45);
        Assert.Empty(_loaded);
        _host.StepSeconds(0.1);
        Assert.Equal(["TransitionA"], _loaded);
    }

    [Fact]
    public void Two_calls_in_a_row_both_set_the_trigger_and_both_load_their_scene()
    {
        var controller = Controller;
        var animator = controller.transition!;

        controller.LoadLevel("TransitionA");
        Assert.True(animator.IsTriggerSet(SceneChangeAnimationController.StartTrigger));
        // Cleared so that the next check can pass only if the second call sets the trigger again.
        animator.ResetTrigger(SceneChangeAnimationController.StartTrigger);
        // Some callers start the routine themselves, with the same effect.
        controller.StartRoutine(controller.LoadLevelIE("TransitionB"));
        Assert.True(animator.IsTriggerSet(SceneChangeAnimationController.StartTrigger));
        _host.StepSeconds(1.05);

        // Both waits began together and end within 1.05 seconds. The second load still happens
        // after the first has replaced the scene, so TransitionB ends up active.
        Assert.Equal(["TransitionA", "TransitionB"], _loaded);
        Assert.Equal("TransitionB", _host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void Creation_sets_60_frames_per_second_and_finds_or_adds_its_animator()
    {
        // Starts from another value, so the 60 must come from creating a controller.
        Time.TargetFrameRate = -1;
        var bare = new SceneObject("Bare").AddComponent<SceneChangeAnimationController>();
        var withAnimator = new SceneObject("WithAnimator");
        var own = withAnimator.AddComponent<Animator>();
        var found = withAnimator.AddComponent<SceneChangeAnimationController>();

        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Same(bare.GetComponent<Animator>(), bare.transition);
        Assert.Same(own, found.transition);
        bare.LoadLevel("TransitionA");
        Assert.True(bare.transition!.IsTriggerSet(SceneChangeAnimationController.StartTrigger));
    }

    [Fact]
    public void The_fade_darkens_over_the_transition_and_clears_when_the_next_scene_starts()
    {
        var fade = Controller.fade!;
        var image = fade.image!;
        // A scene opens fully covered. By 0.6 seconds the fade is clear and its image object is
        // switched off.
        Assert.Equal(1f, fade.Alpha);
        _host.StepSeconds(0.6);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(image.Owner.ActiveSelf);

        Controller.LoadLevel("TransitionA");
        _host.StepSeconds(0.5);
        // Half of the one-second wait gives an alpha near 0.5, and 0.95 seconds gives one near
        // 0.95.
        Assert.InRange(fade.Alpha, 0.45f, 0.55f);
        Assert.True(image.Owner.ActiveInHierarchy);
        // Uses the image's own alpha on both sides, so only the black is compared.
        Assert.Equal(Color32.Black.WithAlpha(image.Color.A), image.Color);
        _host.StepSeconds(0.45);
        Assert.InRange(fade.Alpha, 0.93f, 1f);

        _host.StepSeconds(0.1);
        var next = Controller.fade!;
        Assert.NotSame(fade, next);
        // The new scene has a fade of its own. At most about 0.05 seconds have passed since the
        // load, so it is still nearly opaque.
        Assert.InRange(next.Alpha, 0.8f, 1f);
        _host.StepSeconds(0.6);
        Assert.Equal(0f, next.Alpha);
    }

    [Fact]
    public void The_fade_sits_on_a_canvas_above_every_other_and_never_takes_clicks()
    {
        var fade = Controller.fade!;
        var canvas = fade.Owner.GetComponent<Canvas>()!;
        Assert.Null(fade.Owner.Transform.Parent);
        Assert.True(canvas.SortOrder >= ScreenFade.CanvasSortOrder);
        Assert.False(fade.image!.RaycastTarget);
    }

    [Fact]
    public void The_fade_is_drawn_last_over_the_whole_screen_above_other_canvases_and_open_windows()
    {
        var menu = new SceneObject("MenuCanvas");
        menu.AddComponent<Canvas>().SortOrder = 100;
        var backdrop = new SceneObject("Backdrop", menu.Transform).AddComponent<Image>();
        backdrop.Rect.Stretch(0, 0, 0, 0);
        var window = new SceneObject("Window", menu.Transform, active: false).AddComponent<ModalWindow>();
        window.Open();
        // Clears the opening fade, so what is drawn below comes from the transition.
        _host.StepSeconds(0.6);

        Controller.LoadLevel("TransitionA");
        _host.StepSeconds(0.5);
        var drawn = _host.Runtime.GetSystem<UiSystem>().BuildDrawList();

        // Later entries are painted over earlier ones, so the last must be the fade, even with a
        // window open.
        var last = drawn[^1];
        Assert.Equal(DrawKind.Rect, last.Kind);
        Assert.Equal(new RectF(0, 0, 1280, 720), last.Rect);
        Assert.Equal((byte)0, last.Color.R);
        // The same 0.45 to 0.55 as bytes: 0.45 × 255 is about 115 and 0.55 × 255 about 140.
        Assert.InRange(last.Color.A, (byte)115, (byte)140);
    }
}
