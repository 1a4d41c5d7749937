using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Frontend;

/// <summary>Makes a point light waver like a candle flame: a few slow sines, never quite repeating.</summary>
public class CandleFlicker : Component
{
    public Light? candle;
    public float baseIntensity = 1f;

    /// <summary>How far the intensity swings, as a fraction of the base.</summary>
    public float depth = 0.18f;

    private float _seed;

    protected override void OnCreate()
    {
        candle ??= Owner.GetComponent<Light>();
        _seed = Owner.Runtime.Random.NextSingle() * 100f;
    }

    protected override void OnUpdate()
    {
        if (candle is not { IsDestroyed: false } light) return;
        float t = (float)Owner.Runtime.Time.UnscaledTime + _seed;
        float wave = 0.5f * MathF.Sin(t * 7.3f) + 0.3f * MathF.Sin(t * 13.1f + 1.7f) + 0.2f * MathF.Sin(t * 2.1f + 0.4f);
        light.Intensity = baseIntensity * (1f + depth * wave);
    }
}
