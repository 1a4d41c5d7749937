/*
 * Forwards every read and write to the RenderEnvironment system of whichever runtime is current,
 * and holds no values of its own. That system does the range checks, so an AmbientIntensity or
 * FogDensity written as -1 or NaN reads back as 0. It also returns to its defaults when a scene
 * unloads, so settings have to be written again for each scene.
 */
using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>Ambient light and fog of the current runtime (<see cref="RenderEnvironment"/>).</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on each access and not cached, so a change of Runtime.Current takes effect at
    /// once.
    /// </summary>
    private static RenderEnvironment Env => Runtime.Current.GetSystem<RenderEnvironment>();

    public static Color32 AmbientColor
    {
        get => Env.AmbientColor;
        set => Env.AmbientColor = value;
    }

    public static float AmbientIntensity
    {
        get => Env.AmbientIntensity;
        set => Env.AmbientIntensity = value;
    }

    public static bool Fog
    {
        get => Env.Fog;
        set => Env.Fog = value;
    }

    public static FogMode FogMode
    {
        get => Env.FogMode;
        set => Env.FogMode = value;
    }

    public static Color32 FogColor
    {
        get => Env.FogColor;
        set => Env.FogColor = value;
    }

    public static float FogDensity
    {
        get => Env.FogDensity;
        set => Env.FogDensity = value;
    }

    public static float FogStart
    {
        get => Env.FogStart;
        set => Env.FogStart = value;
    }

    public static float FogEnd
    {
        get => Env.FogEnd;
        set => Env.FogEnd = value;
    }
}
