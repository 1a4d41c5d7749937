using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>A row of dots that brighten one after another on the unscaled clock (a wait indicator that runs while paused too).</summary>
public class PulsingDots : Component
{
    public List<Image> dots = new();
    public Color32 color = MenuStyle.Bone;

    /// <summary>Seconds for the pulse to travel along the row once.</summary>
    public float period = 1.2f;

    protected override void OnUpdate()
    {
        if (dots.Count == 0) return;
        double t = Owner.Runtime.Time.UnscaledTime;
        for (int i = 0; i < dots.Count; i++)
        {
            if (dots[i] is not { IsDestroyed: false } dot) continue;
            double phase = (t / period - (double)i / dots.Count) * Math.PI * 2;
            float glow = (float)(0.5 + 0.5 * Math.Sin(phase));
            dot.Color = color.Fade(0.2f + 0.8f * glow);
        }
    }
}
