namespace Manor.Engine.Rendering;

public enum FogMode
{
    /// <summary>Visibility falls as exp(-density x distance) beyond the start distance.</summary>
    Exponential,

    /// <summary>exp(-(density x distance)^2): clear near, thick far.</summary>
    ExponentialSquared,

    /// <summary>Clear before the start distance, solid at the end distance.</summary>
    Linear,
}
