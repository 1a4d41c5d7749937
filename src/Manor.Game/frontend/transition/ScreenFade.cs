using System.Collections;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// A full-screen black image on a canvas above every other, whose alpha the scene transition drives: it
/// darkens before a scene load and clears after one. Hidden while fully clear; it never takes clicks, so
/// the scene's widgets stay usable while it clears.
/// </summary>
public sealed class ScreenFade : Component
{
    /// <summary>Above every canvas the game makes.</summary>
    public const int CanvasSortOrder = 30_000;

    public Image? image;

    private Routine? _running;

    /// <summary>0 clear, 1 black.</summary>
    public float Alpha { get; private set; }

    /// <summary>Makes the fade's canvas and image as a root object of the current scene.</summary>
    public static ScreenFade Create(float alpha)
    {
        var root = new SceneObject("SceneFade");
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var imageObject = new SceneObject("SceneFadeImage", root.Transform);
        var image = imageObject.AddComponent<Image>();
        image.Rect.Stretch(0, 0, 0, 0);
        image.RaycastTarget = false;
        var fade = root.AddComponent<ScreenFade>();
        fade.image = image;
        fade.SetAlpha(alpha);
        return fade;
    }

    public void SetAlpha(float alpha)
    {
        Alpha = Math.Clamp(float.IsFinite(alpha) ? alpha : 0f, 0f, 1f);
        if (image is not { IsDestroyed: false } img) return;
        img.Color = Color32.Black.WithAlpha((byte)MathF.Round(Alpha * 255f));
        img.Owner.SetActive(Alpha > 0f);
    }

    /// <summary>Darkens to black over <paramref name="seconds"/> of game time (frozen while the time scale is 0).</summary>
    public void FadeOut(float seconds) => Run(Fade(1f, seconds, unscaled: false));

    /// <summary>Clears over <paramref name="seconds"/> of unscaled time, so a scene entered while paused still shows.</summary>
    public void FadeIn(float seconds) => Run(Fade(0f, seconds, unscaled: true));

    private void Run(IEnumerator fade)
    {
        StopRoutine(_running);
        _running = StartRoutine(fade);
    }

    private IEnumerator Fade(float target, float seconds, bool unscaled)
    {
        float from = Alpha;
        if (seconds <= 0f || !float.IsFinite(seconds))
        {
            SetAlpha(target);
            yield break;
        }
        var clock = Owner.Runtime.Time;
        double start = unscaled ? clock.UnscaledTime : clock.Time;
        while (true)
        {
            double now = unscaled ? clock.UnscaledTime : clock.Time;
            float t = (float)Math.Clamp((now - start) / seconds, 0, 1);
            SetAlpha(from + (target - from) * t);
            if (t >= 1f) yield break;
            yield return null;
        }
    }
}
