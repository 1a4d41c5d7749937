using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>
/// One piece of a <see cref="SimpleModel"/>: a unit shape placed at <paramref name="Position"/> with size
/// <paramref name="Size"/> and rotation <paramref name="EulerDegrees"/>, in the model's own units (metres at scale 1).
/// A null <paramref name="Color"/> takes the renderer's material colour.
/// </summary>
public readonly record struct ModelPart(MeshShape Shape, Vector3 Position, Vector3 Size, Vector3 EulerDegrees = default, Color32? Color = null, bool Emissive = false)
{
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(EulerDegrees)) * Matrix4x4.CreateTranslation(Position);

    public static ModelPart Box(float x, float y, float z, float sx, float sy, float sz, Color32? color = null)
        => new(MeshShape.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), default, color);
}
