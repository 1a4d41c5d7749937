using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it collides with every solid collider (not triggers,
/// not itself or its own children), slides along what it hits, climbs ledges up to
/// <see cref="StepOffset"/> and never passes through a wall, however long the motion: the motion is
/// cut into steps of half the radius and every step is pushed out of what it overlaps. The capsule
/// stays upright whatever the rotation of the object; rays and other movers see it too.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 4096;
    private const int ResolveIterations = 4;

    private readonly List<Collider> _candidates = new();
    private Vector3 _center;
    private float _height = 2f;
    private float _radius = 0.5f;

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
        var down = Sweep(ref p, new Vector3(0, -lifted + MathF.Min(0f, motion.Y), 0), half, r);
        if ((down & CollisionFlags.Below) == 0) return;
        float plainProgress = Vector3.Dot(new Vector3(pos.X - start.X, 0, pos.Z - start.Z), flat);
        float stepProgress = Vector3.Dot(new Vector3(p.X - start.X, 0, p.Z - start.Z), flat);
        if (stepProgress <= plainProgress + 1e-4f * flat.Length()) return;
        pos = p;
        flags = (up & CollisionFlags.Above) | (across & CollisionFlags.Sides) | down;
    }

    private CollisionFlags Sweep(ref Vector3 pos, Vector3 motion, Vector3 half, float r)
    {
        var flags = CollisionFlags.None;
        float length = motion.Length();
        int steps = length > 0 ? (int)MathF.Min(MaxSubsteps, MathF.Ceiling(length / MathF.Max(r * 0.5f, 1e-3f))) : 1;
        var remaining = motion;
        var heading = length > 0 ? motion / length : Vector3.Zero;
        float groundY = MathF.Cos(SlopeLimit * MathX.Deg2Rad);
        for (int s = 0; s < steps; s++)
        {
            var step = remaining / (steps - s);
            pos += step;
            remaining -= step;
            for (int iter = 0; iter < ResolveIterations; iter++)
            {
                bool pushed = false;
                for (int i = 0; i < _candidates.Count; i++)
                {
                    var capsule = new Capsule(pos - half, pos + half, r);
                    float gap = Separation(_candidates[i], in capsule, out var n);
                    if (gap >= SkinWidth) continue;
                    if (gap < 0)
                    {
                        var kind = Classify(n, groundY);
                        flags |= kind;
                        float depth = -gap;
                        if (kind == CollisionFlags.Sides && n.Y > 0 && n.Y < 0.999f)
                        {
                            // Ground too steep to stand on (an edge above the knees) is a wall: push out
                            // sideways rather than up, so only StepOffset lets the capsule climb.
                            var flatN = new Vector3(n.X, 0, n.Z);
                            float len = flatN.Length();
                            n = flatN / len;
                            depth /= len;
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
                if (!pushed) break;
            }
        }
        return flags;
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
