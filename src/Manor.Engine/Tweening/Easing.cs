/*
 * Turns linear progress into the eased fraction that Tween uses to interpolate between its start
 * and end. Progress is clamped first, and a value outside the enum falls back to linear.
 */
namespace Manor.Engine.Tweening;

/// <summary>Evaluates an <see cref="Ease"/> at progress 0..1 (0 and 1 map to themselves).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                // Both halves meet at 0.5: here u = 1 gives 1 - 1/2, and the first half gives 4 *
                // 0.125.
                float u = 2f - 2f * t;
                return 1f - u * u * u / 2f;
            }
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.OutBack:
            {
                float u = t - 1f;
                // Results pass 1 on the way, about 1.088 at t = 0.5, so a value tween's setter
                // must accept numbers beyond its target.
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            default: return t;
        }
    }
}
