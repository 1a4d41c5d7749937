using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Frontend;

/// <summary>
/// Every scene change the player sees goes through here: the trigger "Start" plays the fade, and the
/// scene loads once <see cref="transitionTime"/> seconds of game time have passed. A black screen fade
/// darkens over the same time and clears again when the next scene's controller starts.
/// Partial: the in-match menu button's operation lives beside it.
/// </summary>
public partial class SceneChangeAnimationController : Component
{
    public const string StartTrigger = "Start";

    /// <summary>Plays the fade's states; an animator on the same object is used (or added) when none is authored.</summary>
    public Animator? transition;
    public float transitionTime = 1f;

    /// <summary>The visible fade; made when the controller is created unless authored.</summary>
    public ScreenFade? fade;

    /// <summary>Seconds (unscaled) the new scene takes to clear from black.</summary>
    public float fadeInTime = 0.5f;

    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        transition ??= GetComponent<Animator>() ?? Owner.AddComponent<Animator>();
        fade ??= ScreenFade.Create(alpha: 1f);
    }

    protected override void OnStart()
    {
        if (fade is { IsDestroyed: false } f) f.FadeIn(fadeInTime);
    }

    /// <summary>Starts a transition to <paramref name="sceneName"/> and returns at once; each call loads its own scene.</summary>
    public void LoadLevel(string sceneName) => StartRoutine(LoadLevelIE(sceneName));

    public IEnumerator LoadLevelIE(string sceneName)
    {
        if (transition is { IsDestroyed: false } animator) animator.SetTrigger(StartTrigger);
        if (fade is { IsDestroyed: false } f) f.FadeOut(transitionTime);
        yield return new WaitSeconds(transitionTime);
        Owner.Runtime.Scenes.Load(sceneName);
    }
}
