using System.Numerics;
using System.Runtime.CompilerServices;

namespace Manor.Engine.Physics;

/// <summary>Intersection and distance tests between the shapes the physics world knows.</summary>
internal static class Geometry
{
    private const float Epsilon = 1e-7f;

    /// <summary>Slab test of a ray against an AABB; <paramref name="invDir"/> is 1 / direction per axis.</summary>
    public static bool RayAabb(Vector3 origin, Vector3 invDir, in Aabb box, float maxT, out float tEnter)
    {
        float t1 = (box.Min.X - origin.X) * invDir.X, t2 = (box.Max.X - origin.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (box.Min.Y - origin.Y) * invDir.Y;
        t2 = (box.Max.Y - origin.Y) * invDir.Y;
        tmin = MaxNum(tmin, MathF.Min(t1, t2));
        tmax = MinNum(tmax, MathF.Max(t1, t2));
        t1 = (box.Min.Z - origin.Z) * invDir.Z;
        t2 = (box.Max.Z - origin.Z) * invDir.Z;
        tmin = MaxNum(tmin, MathF.Min(t1, t2));
        tmax = MinNum(tmax, MathF.Max(t1, t2));
        tEnter = tmin;
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxT;
    }

    // A slab the ray runs along exactly on its face yields NaN (0 * inf); NaN must not widen or narrow the interval.
    private static float MaxNum(float a, float b) => b > a ? b : a;
    private static float MinNum(float a, float b) => b < a ? b : a;

    /// <summary>Ray (unit direction) against an oriented box. A ray that starts inside the box does not hit it.</summary>
    public static bool RayObb(in Obb box, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        var o = box.ToLocal(origin);
        var d = box.ToLocalDirection(dir);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        if (!Slab(o.X, d.X, box.Half.X, 0, ref tmin, ref tmax, ref axis)
            || !Slab(o.Y, d.Y, box.Half.Y, 1, ref tmin, ref tmax, ref axis)
            || !Slab(o.Z, d.Z, box.Half.Z, 2, ref tmin, ref tmax, ref axis)
            || axis < 0 || tmin < 0f)
        {
            t = 0;
            normal = default;
            return false;
        }
        float dAxis = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
        normal = box.Axis(axis) * (dAxis > 0 ? -1f : 1f);
        t = tmin;
        return true;
    }

    /// <summary>Clips [tmin, tmax] by one slab of a box in its own frame; false once the interval is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float ok, float dk, float h, int k, ref float tmin, ref float tmax, ref int axis)
    {
        if (MathF.Abs(dk) < 1e-12f) return !(ok < -h || ok > h);
        float inv = 1f / dk;
        float t1 = (-h - ok) * inv, t2 = (h - ok) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin)
        {
            tmin = t1;
            axis = k;
        }
        if (t2 < tmax) tmax = t2;
        return !(tmin > tmax);
    }

    /// <summary>Ray (unit direction) against a capsule. A ray that starts inside does not hit it.</summary>
    public static bool RayCapsule(in Capsule c, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float r2 = c.Radius * c.Radius;
        if (DistanceSqPointSegment(origin, c.A, c.B, out _) < r2) return false;

        float best = float.PositiveInfinity;
        var ba = c.B - c.A;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Epsilon)
        {
            var oa = origin - c.A;
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(dir, oa), oaoa = Vector3.Dot(oa, oa);
            float a = baba - bard * bard;
            if (a > Epsilon * baba)
            {
                float b = baba * rdoa - baoa * bard;
                float cc = baba * oaoa - baoa * baoa - r2 * baba;
                float h = b * b - a * cc;
                if (h >= 0)
                {
                    float tc = (-b - MathF.Sqrt(h)) / a;
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y > 0 && y < baba) best = tc;
                }
            }
        }
        if (RaySphere(c.A, c.Radius, origin, dir, out float ts) && ts < best) best = ts;
        if (RaySphere(c.B, c.Radius, origin, dir, out ts) && ts < best) best = ts;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = origin + dir * t;
        DistanceSqPointSegment(p, c.A, c.B, out var q);
        var n = p - q;
        float len = n.Length();
        normal = len > Epsilon ? n / len : -dir;
        return true;
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, out float t)
    {
        var oc = origin - center;
        float b = Vector3.Dot(oc, dir);
        float c = Vector3.Dot(oc, oc) - radius * radius;
        float h = b * b - c;
        t = 0;
        if (h < 0) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        var ab = b - a;
        float denom = Vector3.Dot(ab, ab);
        float s = denom > Epsilon ? Math.Clamp(Vector3.Dot(p - a, ab) / denom, 0f, 1f) : 0f;
        closest = a + ab * s;
        return Vector3.DistanceSquared(p, closest);
    }

    public static Vector3 ClosestPointObb(in Obb box, Vector3 p)
    {
        var l = Vector3.Clamp(box.ToLocal(p), -box.Half, box.Half);
        return box.ToWorld(l);
    }

    /// <summary>Closest points of two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = t = 0;
        }
        else if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Signed gap between a capsule and a box (negative: overlap depth) and the unit normal that pushes the
    /// capsule away from the box.
    /// </summary>
    public static float CapsuleObb(in Capsule c, in Obb box, out Vector3 normal)
    {
        var a = box.ToLocal(c.A);
        var b = box.ToLocal(c.B);
        var h = box.Half;
        // Alternating projection between two convex sets converges to their closest pair.
        DistanceSqPointSegment(Vector3.Zero, a, b, out var p);
        var q = Vector3.Clamp(p, -h, h);
        for (int i = 0; i < 8; i++)
        {
            DistanceSqPointSegment(q, a, b, out var np);
            var nq = Vector3.Clamp(np, -h, h);
            bool settled = Vector3.DistanceSquared(np, p) < 1e-12f;
            p = np;
            q = nq;
            if (settled) break;
        }
        var diff = p - q;
        float distSq = diff.LengthSquared();
        if (distSq > 1e-12f)
        {
            float dist = MathF.Sqrt(distSq);
            normal = box.ToWorldDirection(diff / dist);
            return dist - c.Radius;
        }
        // The segment reaches into the box: push out through the face that needs the least travel.
        float best = float.PositiveInfinity;
        var bestLocal = Vector3.UnitY;
        for (int k = 0; k < 3; k++)
        {
            float ak = k == 0 ? a.X : k == 1 ? a.Y : a.Z;
            float bk = k == 0 ? b.X : k == 1 ? b.Y : b.Z;
            float hk = k == 0 ? h.X : k == 1 ? h.Y : h.Z;
            float pos = hk - MathF.Min(ak, bk) + c.Radius;
            float neg = hk + MathF.Max(ak, bk) + c.Radius;
            var axis = k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
            if (pos < best) { best = pos; bestLocal = axis; }
            if (neg < best) { best = neg; bestLocal = -axis; }
        }
        normal = box.ToWorldDirection(bestLocal);
        return -best;
    }

    /// <summary>Signed gap between two capsules and the normal that pushes the first away from the second.</summary>
    public static float CapsuleCapsule(in Capsule c1, in Capsule c2, out Vector3 normal)
    {
        float distSq = ClosestSegmentSegment(c1.A, c1.B, c2.A, c2.B, out var p, out var q);
        float dist = MathF.Sqrt(distSq);
        if (dist > 1e-6f)
        {
            normal = (p - q) / dist;
        }
        else
        {
            var flat = new Vector3(c1.A.X + c1.B.X - c2.A.X - c2.B.X, 0, c1.A.Z + c1.B.Z - c2.A.Z - c2.B.Z);
            normal = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.UnitX;
        }
        return dist - c1.Radius - c2.Radius;
    }

    /// <summary>
    /// Separating-axis test of two boxes. Returns the overlap depth (negative or zero when apart) and the
    /// unit normal that pushes <paramref name="a"/> out of <paramref name="b"/> by that depth.
    /// </summary>
    public static float ObbObb(in Obb a, in Obb b, out Vector3 normal)
    {
        var t = a.Center - b.Center;
        float best = float.PositiveInfinity;
        normal = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            if (!TestAxis(a.Axis(i), in a, in b, t, 1f, ref best, ref normal)) return best;
            if (!TestAxis(b.Axis(i), in a, in b, t, 1f, ref best, ref normal)) return best;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = axis.Length();
                if (len < 1e-5f) continue;
                // Face axes give steadier contacts; an edge axis wins only when clearly shallower.
                if (!TestAxis(axis / len, in a, in b, t, 1.05f, ref best, ref normal)) return best;
            }
        }
        return best;
    }

    private static bool TestAxis(Vector3 axis, in Obb a, in Obb b, Vector3 t, float bias, ref float best, ref Vector3 normal)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
        float dist = Vector3.Dot(t, axis);
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap <= 0)
        {
            best = overlap;
            return false;
        }
        if (overlap * bias < best)
        {
            best = overlap;
            normal = dist >= 0 ? axis : -axis;
        }
        return true;
    }

    public static bool SphereObb(Vector3 center, float radius, in Obb box)
        => Vector3.DistanceSquared(ClosestPointObb(in box, center), center) <= radius * radius;

    public static bool SphereCapsule(Vector3 center, float radius, in Capsule c)
    {
        float r = radius + c.Radius;
        return DistanceSqPointSegment(center, c.A, c.B, out _) <= r * r;
    }
}
