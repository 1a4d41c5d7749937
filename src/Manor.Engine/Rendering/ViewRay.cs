using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>A ray from a camera: origin and unit direction in world space.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
