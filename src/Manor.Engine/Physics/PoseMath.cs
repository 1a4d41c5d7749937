using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>World pose of a transform chain, computed in one walk up the parents (cheaper than the matrix chain).</summary>
internal static class PoseMath
{
    /// <summary>World position of <paramref name="localPoint"/>, and the world rotation and scale of <paramref name="t"/>.</summary>
    public static void Compose(Transform t, Vector3 localPoint, out Vector3 worldPoint, out Quaternion rotation, out Vector3 scale)
    {
        var p = localPoint;
        var r = Quaternion.Identity;
        var s = Vector3.One;
        for (var x = t; x is not null; x = x.Parent)
        {
            var lr = x.LocalRotation;
            var ls = x.LocalScale;
            p = Vector3.Transform(p * ls, lr) + x.LocalPosition;
            r = lr * r;
            s = ls * s;
        }
        worldPoint = p;
        rotation = r;
        scale = s;
    }
}
