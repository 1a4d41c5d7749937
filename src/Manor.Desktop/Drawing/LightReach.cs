using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Where one light may shine, as the lighting shader takes it (raylib space): the box of the light's room,
/// and the doorway (centre with an on flag, and the half-edges scaled so the opening spans -1..1) through
/// which it reaches surfaces outside that box. <see cref="Reaches"/> is the shader's test, on the CPU.
/// </summary>
public readonly record struct LightReach(Vector3 BoxMin, Vector3 BoxMax, Vector4 Gate, Vector3 GateU, Vector3 GateV)
{
    /// <summary>Room boxes are the rooms' floor plans; walls, floors and ceilings stand on their edges.</summary>
    public const float BoxMargin = 0.05f;
    public const float BoxMarginUp = 0.5f;

    /// <summary>Lights everything: a light outside every room, or a scene without rooms.</summary>
    public static readonly LightReach Everywhere = new(new Vector3(-1e6f), new Vector3(1e6f), Vector4.Zero, Vector3.UnitX, Vector3.UnitY);

    public static LightReach For(RenderRoom? room, RenderPortal? gate)
    {
        if (room is null) return Everywhere;
        var a = CoordinateSpace.ToRaylib(room.Min);
        var b = CoordinateSpace.ToRaylib(room.Max);
        var margin = new Vector3(BoxMargin, BoxMarginUp, BoxMargin);
        var min = Vector3.Min(a, b) - margin;
        var max = Vector3.Max(a, b) + margin;
        if (gate is null) return new LightReach(min, max, Vector4.Zero, Vector3.UnitX, Vector3.UnitY);
        var u = CoordinateSpace.ToRaylib(gate.HalfU);
        var v = CoordinateSpace.ToRaylib(gate.HalfV);
        return new LightReach(min, max, new Vector4(CoordinateSpace.ToRaylib(gate.Center), 1f), u / u.LengthSquared(), v / v.LengthSquared());
    }

    /// <summary>How much of the light reaches raylib-space point <paramref name="p"/> from <paramref name="light"/> (0-1).</summary>
    public float Reaches(Vector3 p, Vector3 light)
    {
        if (p.X >= BoxMin.X && p.Y >= BoxMin.Y && p.Z >= BoxMin.Z && p.X <= BoxMax.X && p.Y <= BoxMax.Y && p.Z <= BoxMax.Z) return 1f;
        if (Gate.W < 0.5f) return 0f;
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
