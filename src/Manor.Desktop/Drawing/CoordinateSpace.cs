using System.Numerics;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The engine is left-handed (x right, y up, z forward); raylib and OpenGL are right-handed. Mirroring z
/// at the boundary keeps the engine's +X on the right of the screen when looking along its +Z. Matrices
/// are conjugated by the mirror (M' = S M S), which keeps their determinant, so triangle winding and
/// face culling stay as they are; our unit meshes are symmetric in z, so they need no mirroring themselves.
/// </summary>
public static class CoordinateSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 ToEngine(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>The same rotation seen in the mirrored space: x and y of the quaternion change sign.</summary>
    public static Quaternion ToRaylib(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    /// <summary>An engine local-to-world matrix (row vectors) as a right-handed one (still row vectors).</summary>
    public static Matrix4x4 ToRaylibRowMajor(Matrix4x4 engineLocalToWorld) => Mirror * engineLocalToWorld * Mirror;

    /// <summary>
    /// An engine local-to-world matrix as raylib's <c>DrawMesh</c> takes it: mirrored, then transposed,
    /// because raylib multiplies column vectors while System.Numerics multiplies row vectors.
    /// </summary>
    public static Matrix4x4 ToRaylibTransform(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(ToRaylibRowMajor(engineLocalToWorld));
}
