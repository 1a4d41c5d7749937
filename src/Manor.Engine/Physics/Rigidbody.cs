/*
 * Integrates a body's velocity and pushes its colliders out of the solids they run into. Enabling
 * registers the body with the PhysicsWorld and claims its colliders; AddForce then feeds either
 * the pending acceleration or the velocity, and Step turns both into a displacement. Step walks
 * that displacement in slices, asking DeepestContact after each one where to push the body.
 * Collider bounds and shapes are read between moves, so a position change there is followed by
 * SyncColliders.
 */
using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// A body moved by the physics step: gravity, forces, drag, and contact with solid colliders, which
/// stop it (no bounce) and slow it by friction while it rests on something. It moves the colliders on
/// its object and children; it does not rotate. Meant for things that fall and drop, not for stacks.
/// </summary>
public sealed class Rigidbody : Component
{
    private const int MaxSubsteps = 64;
    private const int ResolveIterations = 4;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _candidates = new();
    /// <summary>
    /// Sum of Force and Acceleration calls since the last step; Step consumes it once and clears
    /// it.
    /// </summary>
    private Vector3 _acceleration;
    private float _mass = 1f;
    private PhysicsWorld? _world;

    public float Mass
    {
        get => _mass;
        // NaN fails the comparison and infinity the finite test, so both throw like zero does;
        // AddForce can divide by the mass unchecked.
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by code; the physics step leaves it alone.</summary>
    public bool IsKinematic { get; set; }

    public Vector3 Velocity { get; set; }

    /// <summary>Fraction of gravity that brakes sliding along ground (a Coulomb-like friction coefficient).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>The last physics step ended with the body resting on something below.</summary>
    public bool IsGrounded { get; private set; }

    public Vector3 Position
    {
        get => Transform.Position;
        set => MovePosition(value);
    }

    /// <summary>The colliders this body moves.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal bool IsAttached => _world is not null;

    /// <summary>
    /// Force and Acceleration wait for Step, which scales them by dt; the other two modes change
    /// Velocity at once. With mass 2 and force 10, Force adds 5 to the acceleration (0.1 of
    /// velocity at dt 0.02), while Impulse adds 5 to the velocity.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force / _mass; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Places the body (and its colliders) at once.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        SyncColliders();
    }

    protected internal override void OnEnable()
    {
        _world = Owner.Runtime.GetSystem<PhysicsWorld>();
        _world.AddBody(this);
        // The parent lookup must lead back to this body, so a collider that belongs to another
        // body lower in the hierarchy is not claimed.
        foreach (var c in Owner.GetComponentsInChildren<Collider>(includeInactive: false))
            if (c.IsRegistered && c.GetComponentInParent<Rigidbody>() == this) Attach(c);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveBody(this);
        _world = null;
        // Clears the link only where it still points here, so a collider since claimed by another
        // body keeps its new owner.
        foreach (var c in _colliders)
            if (c.AttachedRigidbody == this) c.AttachedRigidbody = null;
        _colliders.Clear();
        _acceleration = Vector3.Zero;
    }

    internal void Attach(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
        c.AttachedRigidbody = this;
    }

    internal void Detach(Collider c)
    {
        _colliders.Remove(c);
        if (c.AttachedRigidbody == this) c.AttachedRigidbody = null;
    }

    private void SyncColliders()
    {
        foreach (var c in _colliders) _world?.ColliderChanged(c);
    }

    internal void Step(float dt, PhysicsWorld world)
    {
        // Pending forces are dropped, not saved up, so they cannot burst out when the body stops
        // being kinematic.
        if (IsKinematic || IsDestroyed)
        {
            _acceleration = Vector3.Zero;
            return;
        }
        var v = Velocity;
        if (UseGravity) v += world.Gravity * dt;
        v += _acceleration * dt;
        _acceleration = Vector3.Zero;
        // Dividing keeps the factor between 0 and 1 for any positive drag, so damping never
        // reverses the motion: drag 2 at dt 0.5 halves the velocity.
        if (Drag > 0) v *= 1f / (1f + Drag * dt);
        var disp = v * dt;
        IsGrounded = false;
        if (_colliders.Count == 0)
        {
            if (disp != Vector3.Zero) Transform.Position += disp;
            Velocity = v;
            return;
        }

        world.EnsureSynced();
        var area = _colliders[0].WorldBounds;
        float minHalf = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            area = area.Encapsulate(c.WorldBounds);
            minHalf = MathF.Min(minHalf, SmallestHalf(c));
        }
        // Stretches the bounds along the whole displacement, because the candidates are queried
        // once and serve all slices.
        area = new Aabb(Vector3.Min(area.Min, area.Min + disp), Vector3.Max(area.Max, area.Max + disp)).Expand(0.05f);
        _candidates.Clear();
        world.QuerySolids(in area, _candidates);
        // Removes the body's own colliders, which it would otherwise be pushed out of; going
        // backwards keeps the remaining indices valid.
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (_candidates[i].AttachedRigidbody == this) _candidates.RemoveAt(i);

        float length = disp.Length();
        // A slice covers at most half the smallest half-extent, until the cap is reached, so thin
        // solids are not jumped over: half-extent 0.25 and a move of 0.5 give 0.5 / 0.125 = 4
        // slices.
        int steps = (int)Math.Clamp(MathF.Ceiling(length / MathF.Max(minHalf * 0.5f, 0.005f)), 1, MaxSubsteps);
        float subDt = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            var move = v * subDt;
            // With candidates present even a motionless body goes on, so that an existing overlap
            // is resolved.
            if (move == Vector3.Zero && _candidates.Count == 0) break;
            Transform.Position += move;
            SyncColliders();
            for (int iter = 0; iter < ResolveIterations; iter++)
            {
                // One contact is resolved at a time, deepest first, since each push can change the
                // other overlaps.
                if (!DeepestContact(out var n, out float depth)) break;
                Transform.Position += n * depth;
                SyncColliders();
                float into = Vector3.Dot(v, n);
                // Removes only the part heading into the surface, so sliding survives: (3, -4, 0)
                // against an upward normal becomes (3, 0, 0).
                if (into < 0) v -= n * into;
                // A normal with Y above 0.7 means a slope of up to about 45 degrees counts as
                // ground.
                if (n.Y > 0.7f) IsGrounded = true;
            }
        }
        if (IsGrounded && Friction > 0)
        {
            var tangential = new Vector3(v.X, 0, v.Z);
            float speed = tangential.Length();
            float brake = Friction * world.Gravity.Length() * dt;
            // Stopping at or below the brake avoids both reversal and division by zero. Friction
            // 0.6, gravity 10 and dt 0.02 brake by 0.12: speed 1 drops to 0.88, speed 0.1 to 0.
            v = speed <= brake ? new Vector3(0, v.Y, 0) : v - tangential / speed * brake;
        }
        Velocity = v;
    }

    private static float SmallestHalf(Collider c) => c switch
    {
        BoxCollider b => MathF.Max(0.005f, MathF.Min(b.Box.Half.X, MathF.Min(b.Box.Half.Y, b.Box.Half.Z))),
        CharacterController cc => cc.Shape.Radius,
        _ => 0.05f,
    };

    private bool DeepestContact(out Vector3 normal, out float depth)
    {
        normal = default;
        // The starting depth doubles as a threshold, so touching surfaces and unsupported pairs,
        // which report 0, are not contacts.
        depth = 1e-5f;
        bool found = false;
        foreach (var own in _colliders)
        {
            if (own.IsTrigger) continue;
            foreach (var other in _candidates)
            {
                if (!own.WorldBounds.Intersects(other.WorldBounds)) continue;
                float d = Penetration(own, other, out var n);
                if (d > depth)
                {
                    depth = d;
                    normal = n;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>Overlap depth of <paramref name="own"/> in <paramref name="other"/> and the normal that pushes it out.</summary>
    private static float Penetration(Collider own, Collider other, out Vector3 normal)
    {
        switch (own, other)
        {
            case (BoxCollider a, BoxCollider b):
                return Geometry.ObbObb(in a.Box, in b.Box, out normal);
            case (BoxCollider a, CharacterController b):
            {
                float gap = Geometry.CapsuleObb(in b.Shape, in a.Box, out var n);
                // The capsule is the other collider here, so the normal is flipped to push the box
                // out; negating the gap turns overlap into a positive depth.
                normal = -n;
                return -gap;
            }
            case (CharacterController a, BoxCollider b):
            {
                float gap = Geometry.CapsuleObb(in a.Shape, in b.Box, out normal);
                return -gap;
            }
            case (CharacterController a, CharacterController b):
                return -Geometry.CapsuleCapsule(in a.Shape, in b.Shape, out normal);
            default:
                normal = default;
                return 0;
        }
    }
}
