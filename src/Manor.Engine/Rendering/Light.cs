using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>
/// A light at the object's position; a spot shines along the object's forward axis. Switching the
/// component off (<see cref="Component.Enabled"/>) switches the light off.
/// </summary>
public sealed class Light : Component
{
    private float _range = 10f;
    private float _spotAngle = 40f;
    private float _intensity = 1f;
    private float _flicker;

    public LightKind Kind { get; set; } = LightKind.Point;

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Brightness multiplier; 1 is a lamp, the flashlight may use more.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? MathF.Max(0, value) : 0;
    }

    /// <summary>Distance in world units at which the light has faded to nothing.</summary>
    public float Range
    {
        get => _range;
        set => _range = float.IsFinite(value) ? MathF.Max(0.01f, value) : 0.01f;
    }

    /// <summary>Full opening angle of a spot's cone in degrees (1-179).</summary>
    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 40f;
    }

    /// <summary>
    /// How much the lamp flickers, 0 (steady) to 1 (gutters almost out): the host dims it by a noise that
    /// differs per light, so a row of candles never pulses in step.
    /// </summary>
    public float Flicker
    {
        get => _flicker;
        set => _flicker = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The room the light stands in for the renderer; null finds it by position.</summary>
    public RenderRoom? Room { get; set; }

    /// <summary>Outer part of the cone, as a fraction of its angle (0-1), over which the beam fades to its edge.</summary>
    public float SpotSoftness { get; set; } = 0.35f;

    protected internal override void OnEnable() => Owner.Runtime.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Owner.Runtime.GetSystem<RenderWorld>().Remove(this);
}
