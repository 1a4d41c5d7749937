namespace Manor.Engine.Rendering;

/// <summary>
/// The unit shapes a <see cref="MeshRenderer"/> can draw. Each fits the unit cube centred on the object's
/// origin (capsule: 1 wide, 2 high), so the transform's scale is the object's size.
/// </summary>
public enum MeshShape
{
    /// <summary>1 x 1 x 1 box.</summary>
    Box,

    /// <summary>Upright cylinder, diameter 1, height 1.</summary>
    Cylinder,

    /// <summary>Sphere of diameter 1.</summary>
    Sphere,

    /// <summary>1 x 1 square in the XZ plane facing +Y (floors, ceilings when turned over).</summary>
    Plane,

    /// <summary>Upright capsule, diameter 1, height 2 (people).</summary>
    Capsule,

    /// <summary>Upright cone, base diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone,

    /// <summary>A named <see cref="SimpleModel"/> (see <see cref="MeshRenderer.ModelName"/>).</summary>
    Model,
}
