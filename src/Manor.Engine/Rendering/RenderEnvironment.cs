using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>The ambient light and fog of one runtime's scene. <see cref="RenderSettings"/> is the static view.</summary>
public sealed class RenderEnvironment : EngineSystem
{
    private float _ambientIntensity = 1f;
    private float _fogDensity = 0.06f;

    public Color32 AmbientColor { get; set; } = new(34, 32, 40);

    public float AmbientIntensity
    {
        get => _ambientIntensity;
        set => _ambientIntensity = float.IsFinite(value) ? MathF.Max(0, value) : 0;
    }

    public bool Fog { get; set; } = true;

    public FogMode FogMode { get; set; } = FogMode.Exponential;

    public Color32 FogColor { get; set; } = new(8, 8, 12);

    public float FogDensity
    {
        get => _fogDensity;
        set => _fogDensity = float.IsFinite(value) ? MathF.Max(0, value) : 0;
    }

    /// <summary>Distance from the camera where fog begins (every mode).</summary>
    public float FogStart { get; set; }

    /// <summary>Distance where linear fog is solid.</summary>
    public float FogEnd { get; set; } = 40f;

    /// <summary>Visibility (1 clear, 0 all fog) at a distance from the camera, as the host's shader computes it.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        float d = MathF.Max(0, distance - FogStart);
        float f = FogMode switch
        {
            FogMode.ExponentialSquared => MathF.Exp(-(FogDensity * d) * (FogDensity * d)),
            FogMode.Linear => FogEnd <= FogStart ? (distance < FogStart ? 1 : 0) : 1 - d / (FogEnd - FogStart),
            _ => MathF.Exp(-FogDensity * d),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>Every scene starts from the defaults and its builder sets its own.</summary>
    protected internal override void SceneUnloaded() => Reset();

    /// <summary>Back to the defaults above.</summary>
    public void Reset()
    {
        AmbientColor = new(34, 32, 40);
        AmbientIntensity = 1f;
        Fog = true;
        FogMode = FogMode.Exponential;
        FogColor = new(8, 8, 12);
        FogDensity = 0.06f;
        FogStart = 0;
        FogEnd = 40f;
    }
}
