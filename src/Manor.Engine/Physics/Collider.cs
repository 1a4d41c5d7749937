using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// Base of the shapes the physics world knows. An enabled collider on an active object is in its
/// runtime's <see cref="PhysicsWorld"/>; disabling, deactivating or destroying it takes it out.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    internal PhysicsWorld? World;
    internal int Index = -1;
    internal Aabb WorldBounds;

    /// <summary>Triggers are skipped by movement and, unless asked, by queries.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.ColliderChanged(this);
        }
    }

    /// <summary>When false the navigation grid ignores this collider (doors the enemy walks through after opening them).</summary>
    public bool BlocksNavigation { get; set; } = true;

    /// <summary>The enabled rigid body on this object or a parent that moves this collider, if any.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>True while the collider is in its physics world.</summary>
    public bool IsRegistered => Index >= 0;

    /// <summary>Layer of the owner object.</summary>
    public int Layer => Owner.Layer;

    /// <summary>World AABB holding the shape, from the transform as it is now.</summary>
    public Aabb Bounds
    {
        get
        {
            UpdateShape();
            return WorldBounds;
        }
    }

    /// <summary>Casts a ray against this collider alone (trigger or not).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0)) return false;
        var dir = direction / len;
        UpdateShape();
        if (!RaycastShape(origin, dir, out float t, out var normal) || t > maxDistance) return false;
        hit = new RaycastHit(this, origin + dir * t, normal, t);
        return true;
    }

    /// <summary>Recomputes the cached world shape and <see cref="WorldBounds"/> from the transform.</summary>
    internal abstract void UpdateShape();

    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, out float t, out Vector3 normal);

    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    internal abstract bool OverlapsBox(in Obb box);

    /// <summary>True when this collider is this transform or one of its descendants.</summary>
    internal bool IsUnder(Transform root)
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    protected internal override void OnEnable()
    {
        World = Owner.Runtime.GetSystem<PhysicsWorld>();
        World.Add(this);
        var body = Owner.GetComponentInParent<Rigidbody>();
        if (body is { IsAttached: true }) body.Attach(this);
    }

    protected internal override void OnDisable()
    {
        AttachedRigidbody?.Detach(this);
        World?.Remove(this);
    }
}
