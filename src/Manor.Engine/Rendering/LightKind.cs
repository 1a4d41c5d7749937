namespace Manor.Engine.Rendering;

public enum LightKind
{
    /// <summary>A cone along the object's forward axis (+Z): the flashlight.</summary>
    Spot,

    /// <summary>Light in every direction from the object's position: lamps.</summary>
    Point,
}
