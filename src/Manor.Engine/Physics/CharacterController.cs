using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it collides with every solid collider (not triggers,
/// not itself or its own children), slides along what it hits, climbs ledges up to
/// <see cref="StepOffset"/> and never passes through a wall, however long the motion: the motion is
/// cut into steps no longer than half the radius (or the gap to the nearest collider) and every step is
/// pushed out of what it overlaps. The capsule
/// stays upright whatever the rotation of the object; rays and other movers see it too.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 20000;
    private const int ResolveIterations = 4;

    private readonly List<Collider> _candidates = new();
    private Vector3 _center;
    private float _height = 2f;
    private float _radius = 0.5f;
    private float _settleTop;

    internal Capsule Shape;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            World?.ColliderChanged(this);
        }
    }

    /// <summary>Full height, end caps included (never less than twice the radius).</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            World?.ColliderChanged(this);
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0.001f, value);
            World?.ColliderChanged(this);
        }
    }

    /// <summary>Tallest ledge climbed while walking.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Contacts closer than this count as touching for the collision flags.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Steepest ground, in degrees, that counts as standing on it (<see cref="CollisionFlags.Below"/>).</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The last move touched ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Displacement of the last move over the frame time it was made in (zero when time stood still).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>World centre of the capsule.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            UpdateShape();
            return (Shape.A + Shape.B) * 0.5f;
        }
    }

    internal override void UpdateShape()
    {
        PoseMath.Compose(Transform, _center, out var c, out _, out var s);
        Shape = MakeCapsule(c, s);
        WorldBounds = Shape.Bounds;
    }

    private Capsule MakeCapsule(Vector3 center, Vector3 scale)
    {
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = MathF.Max(_height * MathF.Abs(scale.Y), 2f * r);
        var half = new Vector3(0f, h * 0.5f - r, 0f);
        return new Capsule(center - half, center + half, r);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, out float t, out Vector3 normal) => Geometry.RayCapsule(in Shape, origin, dir, out t, out normal);

    internal override bool OverlapsSphere(Vector3 center, float radius) => Geometry.SphereCapsule(center, radius, in Shape);

    internal override bool OverlapsBox(in Obb box) => Geometry.CapsuleObb(in Shape, in box, out _) < 0;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, not per second) as far as the colliders allow and
    /// returns what was touched. Does nothing while the controller is disabled.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || World is null || !IsFinite(motion)) return CollisionFlags.None;
        var world = World;
        world.EnsureSynced();
        UpdateShape();
        var start = (Shape.A + Shape.B) * 0.5f;
        var half = (Shape.B - Shape.A) * 0.5f;
        float r = Shape.Radius;
        bool wasGrounded = IsGrounded;

        // Everything the whole motion (and a step up) could reach.
        var end = start + motion;
        var reach = new Vector3(r + SkinWidth + MathF.Max(0f, StepOffset) + 0.01f) + new Vector3(0, half.Y, 0);
        var area = new Aabb(Vector3.Min(start, end) - reach, Vector3.Max(start, end) + reach);
        _candidates.Clear();
        world.QuerySolids(in area, _candidates);
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (_candidates[i].IsUnder(Transform)) _candidates.RemoveAt(i);

        var pos = start;
        var flags = Sweep(ref pos, motion, half, r);

        var flat = new Vector3(motion.X, 0, motion.Z);
        if (StepOffset > 0 && (flags & CollisionFlags.Sides) != 0 && flat.LengthSquared() > 1e-8f && (wasGrounded || (flags & CollisionFlags.Below) != 0))
            TryStep(start, motion, flat, half, r, ref pos, ref flags);

        var moved = pos - start;
        if (moved != Vector3.Zero)
        {
            Transform.Position += moved;
            world.ColliderChanged(this);
        }
        float dt = Owner.Runtime.Time.DeltaTime;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Up by the step offset, across, then down again; kept only when it lands on ground farther along.</summary>
    private void TryStep(Vector3 start, Vector3 motion, Vector3 flat, Vector3 half, float r, ref Vector3 pos, ref CollisionFlags flags)
    {
        var p = start;
        var up = Sweep(ref p, new Vector3(0, StepOffset, 0), half, r);
        float lifted = p.Y - start.Y;
        if (lifted <= 1e-4f) return;
        var across = Sweep(ref p, flat, half, r);
        _settleTop = float.NegativeInfinity;
        var down = Sweep(ref p, new Vector3(0, -lifted + MathF.Min(0f, motion.Y), 0), half, r, settle: true);
        if ((down & CollisionFlags.Below) == 0) return;
        // What it came to stand on must be no higher above the old feet than a step.
        if (_settleTop - (start.Y - half.Y - r) > StepOffset + 1e-3f) return;
        float plainProgress = Vector3.Dot(new Vector3(pos.X - start.X, 0, pos.Z - start.Z), flat);
        float stepProgress = Vector3.Dot(new Vector3(p.X - start.X, 0, p.Z - start.Z), flat);
        if (stepProgress <= plainProgress + 1e-4f * flat.Length()) return;
        pos = p;
        flags = (up & CollisionFlags.Above) | (across & CollisionFlags.Sides) | down;
    }

    /// <summary>
    /// Moves in steps no longer than half the radius, or than the gap to the nearest collider when that is
    /// larger (nothing can be crossed in a step shorter than the nearest gap), pushing out of overlaps
    /// after each step. A motion too long for <see cref="MaxSubsteps"/> steps stops short rather than
    /// taking longer steps. With <paramref name="settle"/> the capsule comes to rest on what it meets below.
    /// </summary>
    private CollisionFlags Sweep(ref Vector3 pos, Vector3 motion, Vector3 half, float r, bool settle = false)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        float total = motion.Length();
        var heading = total > 0 ? motion / total : Vector3.Zero;
        float groundY = MathF.Cos(SlopeLimit * MathX.Deg2Rad);
        float safe = 0f;
        for (int s = 0; s < MaxSubsteps; s++)
        {
            float len = remaining.Length();
            if (len > 1e-7f)
            {
                float stepLen = MathF.Min(len, MathF.Max(r * 0.5f, safe));
                pos += remaining * (stepLen / len);
                remaining *= 1f - stepLen / len;
            }
            safe = 0f;
            for (int iter = 0; iter < ResolveIterations; iter++)
            {
                bool pushed = false;
                float nearest = float.PositiveInfinity;
                for (int i = 0; i < _candidates.Count; i++)
                {
                    var capsule = new Capsule(pos - half, pos + half, r);
                    float gap = Separation(_candidates[i], in capsule, out var n);
                    if (gap < nearest) nearest = gap;
                    if (gap >= SkinWidth) continue;
                    if (gap < 0 && settle && n.Y > 0.05f)
                    {
                        // Coming down after a step: stand on whatever is met, even an edge, instead of sliding off it.
                        pos.Y += LiftOut(_candidates[i], pos, half, r, -gap / n.Y);
                        Separation(_candidates[i], new Capsule(pos - half, pos + half, r), out var rest);
                        _settleTop = MathF.Max(_settleTop, pos.Y - half.Y - rest.Y * r);
                        pushed = true;
                        flags |= CollisionFlags.Below;
                        if (remaining.Y < 0) remaining = Vector3.Zero;
                    }
                    else if (gap < 0)
                    {
                        var kind = Classify(n, groundY);
                        flags |= kind;
                        float depth = -gap;
                        // The rounded bottom rides up over an edge it touches (n.Y > 0); an edge higher above
                        // the feet than StepOffset is a wall instead: push out sideways, not up.
                        if (kind == CollisionFlags.Sides && n.Y > 0 && n.Y < 0.999f && r * (1f - n.Y) > StepOffset)
                        {
                            var flatN = new Vector3(n.X, 0, n.Z);
                            float flatLen = flatN.Length();
                            n = flatN / flatLen;
                            depth /= flatLen;
                        }
                        pos += n * depth;
                        pushed = true;
                        // Slide: the rest of the motion loses its part into the surface.
                        float into = Vector3.Dot(remaining, n);
                        if (into < 0) remaining -= n * into;
                    }
                    else if (Vector3.Dot(heading, n) < -1e-4f)
                    {
                        flags |= Classify(n, groundY);
                    }
                }
                if (!pushed)
                {
                    safe = MathF.Max(0f, nearest);
                    break;
                }
            }
            if (remaining.LengthSquared() <= 1e-14f) break;
        }
        return flags;
    }

    /// <summary>
    /// Smallest lift that clears <paramref name="other"/>. Lifting by depth / n.Y clears it (the gap grows
    /// at least that fast going up) but overshoots on an edge, so bisect below it.
    /// </summary>
    private static float LiftOut(Collider other, Vector3 pos, Vector3 half, float r, float enough)
    {
        float lo = 0f, hi = enough;
        for (int k = 0; k < 14; k++)
        {
            float mid = (lo + hi) * 0.5f;
            var p = pos + new Vector3(0, mid, 0);
            if (Separation(other, new Capsule(p - half, p + half, r), out _) < 0) lo = mid;
            else hi = mid;
        }
        return hi;
    }

    private static CollisionFlags Classify(Vector3 n, float groundY)
        => n.Y >= groundY ? CollisionFlags.Below : n.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;

    private static float Separation(Collider other, in Capsule capsule, out Vector3 normal)
    {
        switch (other)
        {
            case BoxCollider box:
                return Geometry.CapsuleObb(in capsule, in box.Box, out normal);
            case CharacterController cc:
                return Geometry.CapsuleCapsule(in capsule, in cc.Shape, out normal);
            default:
                normal = default;
                return float.PositiveInfinity;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Velocity = Vector3.Zero;
        IsGrounded = false;
    }
}
