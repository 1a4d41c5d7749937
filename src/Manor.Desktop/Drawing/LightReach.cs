using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The doorway a light shines through into the room being drawn, as the lighting shader takes it (raylib
/// space): the opening's centre with an on flag, and its half-edges scaled so the opening spans -1..1. A
/// room's batches hold only surfaces facing into that room, so its own lamps need no test; a lamp of a
/// neighbouring room lights a point only along a line through the doorway. <see cref="Reaches"/> is the
/// shader's test, on the CPU.
/// </summary>
public readonly record struct LightReach(Vector4 Gate, Vector3 GateU, Vector3 GateV)
{
    /// <summary>No doorway: the light is in the room and lights all of it.</summary>
    public static readonly LightReach Direct = new(Vector4.Zero, Vector3.UnitX, Vector3.UnitY);

    public static LightReach For(RenderPortal? gate)
    {
        if (gate is null) return Direct;
        var u = CoordinateSpace.ToRaylib(gate.HalfU);
        var v = CoordinateSpace.ToRaylib(gate.HalfV);
        return new LightReach(new Vector4(CoordinateSpace.ToRaylib(gate.Center), 1f), u / u.LengthSquared(), v / v.LengthSquared());
    }

    /// <summary>How much of the light reaches raylib-space point <paramref name="p"/> from <paramref name="light"/> (0-1).</summary>
    public float Reaches(Vector3 p, Vector3 light)
    {
        if (Gate.W < 0.5f) return 1f;
        var c = new Vector3(Gate.X, Gate.Y, Gate.Z);
        var n = Vector3.Cross(GateU, GateV);
        float d0 = Vector3.Dot(p - c, n), d1 = Vector3.Dot(light - c, n);
        if (d0 * d1 >= 0) return 0f;
        var q = p + (light - p) * (d0 / (d0 - d1)) - c;
        float e = MathF.Max(MathF.Abs(Vector3.Dot(q, GateU)), MathF.Abs(Vector3.Dot(q, GateV)));
        float t = Math.Clamp((e - 0.92f) / 0.08f, 0f, 1f);
        return 1f - t * t * (3 - 2 * t);
    }
}
