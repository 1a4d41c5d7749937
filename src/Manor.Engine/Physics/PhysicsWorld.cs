using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// The colliders and rigid bodies of one runtime, and the queries over them.
/// <para>
/// Transforms do not announce their changes, so collider poses are read from the transforms lazily:
/// the first query after a frame phase begins (physics step, before/after the per-frame calls, end of
/// frame) re-reads every pose; later queries in the same phase reuse them. Moves made by the character
/// controller and by rigid bodies are seen at once. Between frames (tests, scene building) every query
/// re-reads the poses. Code that moves a collider and must ray-cast against the new pose within the
/// same phase calls <see cref="SyncTransforms"/>.
/// </para>
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Bvh _bvh = new();
    private readonly List<int> _scratch = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private bool _setChanged;
    private bool _boundsChanged;
    private bool _poseStale = true;
    private bool _betweenFrames = true;
    private long _endedFrame = -1;
    private bool _started;

    /// <summary>Runs after the other systems, so its phase marks come after tweens, agents and animators moved things.</summary>
    public override int Order => 1000;

    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers. Off by default.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Re-reads every collider pose before every query (exact, but costs a pass over all colliders per query).</summary>
    public bool SyncEveryQuery { get; set; }

    /// <summary>The registered colliders; the order changes as colliders leave.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<Rigidbody> Rigidbodies => _bodies;

    /// <summary>How many times the broad phase was built from scratch (diagnostics).</summary>
    public int BroadPhaseBuilds { get; private set; }

    /// <summary>Marks every collider pose for re-reading before the next query.</summary>
    public void SyncTransforms() => _poseStale = true;

    internal void Add(Collider c)
    {
        if (c.Index >= 0) return;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.UpdateShape();
        _setChanged = true;
    }

    internal void Remove(Collider c)
    {
        int i = c.Index;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) return;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved.Index = i;
        }
        _colliders.RemoveAt(last);
        c.Index = -1;
        _setChanged = true;
    }

    /// <summary>A collider changed shape or moved through physics code: take its new pose now.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.Index < 0) return;
        c.UpdateShape();
        _boundsChanged = true;
    }

    internal void AddBody(Rigidbody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void RemoveBody(Rigidbody body) => _bodies.Remove(body);

    protected internal override void FixedStep(float dt)
    {
        _poseStale = true;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Step(dt, this);
    }

    protected internal override void BeforeUpdate() => _poseStale = true;

    protected internal override void AfterUpdate() => _poseStale = true;

    protected internal override void EndOfFrame()
    {
        _poseStale = true;
        _betweenFrames = true;
        _endedFrame = Runtime.Time.FrameCount;
    }

    /// <summary>Brings collider poses and the broad phase up to date for a query.</summary>
    internal void EnsureSynced()
    {
        if (!_started)
        {
            // Made during a frame or between frames: either way, count as between frames until one ends.
            _started = true;
            _endedFrame = Runtime.Time.FrameCount;
        }
        if (_betweenFrames && Runtime.Time.FrameCount != _endedFrame) _betweenFrames = false;
        if (_poseStale || _betweenFrames || SyncEveryQuery)
        {
            _poseStale = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                c.UpdateShape();
                if (!_boundsChanged && !_bvh.Fits(i, in c.WorldBounds)) _boundsChanged = true;
            }
        }
        if (_setChanged || (_boundsChanged && _bvh.Looseness > 2f))
        {
            _bvh.Build(_colliders);
            BroadPhaseBuilds++;
            _setChanged = false;
            _boundsChanged = false;
        }
        else if (_boundsChanged)
        {
            _bvh.Refit(_colliders);
            _boundsChanged = false;
            if (_bvh.Looseness > 2f)
            {
                _bvh.Build(_colliders);
                BroadPhaseBuilds++;
            }
        }
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        dir = direction / len;
        return true;
    }

    private static bool Accepts(Collider c, int layerMask, bool triggers)
        => (triggers || !c.IsTrigger) && ((layerMask >> c.Owner.Layer) & 1) != 0 && !c.IsDestroyed;

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        EnsureSynced();
        var visitor = new NearestVisitor(_colliders, origin, dir, maxDistance, layerMask, HitsTriggers(queryTriggers));
        _bvh.Raycast(origin, dir, ref visitor);
        if (visitor.Hit is null) return false;
        hit = new RaycastHit(visitor.Hit, origin + dir * visitor.Best, visitor.Normal, visitor.Best);
        return true;
    }

    /// <summary>Every hit within the length, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        _hitScratch.Clear();
        CollectHits(origin, direction, maxDistance, layerMask, queryTriggers, _hitScratch);
        var result = _hitScratch.ToArray();
        _hitScratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits (as many as fit) and returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        _hitScratch.Clear();
        CollectHits(origin, direction, maxDistance, layerMask, queryTriggers, _hitScratch);
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        _hitScratch.Clear();
        return n;
    }

    private void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return;
        EnsureSynced();
        var visitor = new AllVisitor(_colliders, origin, dir, maxDistance, layerMask, HitsTriggers(q), into);
        _bvh.Raycast(origin, dir, ref visitor);
        into.Sort(HitOrder.Instance);
    }

    /// <summary>Colliders whose shape overlaps the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, queryTriggers);
        return list.ToArray();
    }

    /// <summary>Adds the colliders that overlap the sphere to <paramref name="results"/> (in registration order) and returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0)) return 0;
        EnsureSynced();
        bool triggers = HitsTriggers(queryTriggers);
        _scratch.Clear();
        _bvh.Query(Aabb.FromCenterSize(center, new Vector3(radius * 2f)), _scratch);
        _scratch.Sort();
        int added = 0;
        foreach (int i in _scratch)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, triggers) || !c.OverlapsSphere(center, radius)) continue;
            results.Add(c);
            added++;
        }
        return added;
    }

    /// <summary>Colliders whose shape overlaps the box (centre, half size, rotation; all in world space).</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, list, layerMask, queryTriggers);
        return list.ToArray();
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        EnsureSynced();
        var box = Obb.FromRotation(center, Quaternion.Normalize(orientation), halfExtents);
        bool triggers = HitsTriggers(queryTriggers);
        _scratch.Clear();
        _bvh.Query(box.Bounds, _scratch);
        _scratch.Sort();
        int added = 0;
        foreach (int i in _scratch)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, triggers) || !c.OverlapsBox(in box)) continue;
            results.Add(c);
            added++;
        }
        return added;
    }

    /// <summary>Solid colliders whose bounds overlap <paramref name="box"/>, for movers. Poses must be synced.</summary>
    internal void QuerySolids(in Aabb box, List<Collider> results)
    {
        _scratch.Clear();
        _bvh.Query(in box, _scratch);
        foreach (int i in _scratch)
        {
            var c = _colliders[i];
            if (!c.IsTrigger && !c.IsDestroyed) results.Add(c);
        }
    }

    private struct NearestVisitor : IBvhRayVisitor
    {
        private readonly List<Collider> _colliders;
        private readonly Vector3 _origin;
        private readonly Vector3 _dir;
        private readonly int _mask;
        private readonly bool _triggers;

        public NearestVisitor(List<Collider> colliders, Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers)
        {
            _colliders = colliders;
            _origin = origin;
            _dir = dir;
            _mask = mask;
            _triggers = triggers;
            Best = maxDistance;
            Hit = null;
            Normal = default;
        }

        public float Best { get; private set; }
        public Collider? Hit;
        public Vector3 Normal;

        public void Visit(int item)
        {
            var c = _colliders[item];
            // Shape first: most items are missed, and the filter reads the owner object.
            if (!c.RaycastShape(_origin, _dir, out float t, out var n) || t > Best) return;
            if (!Accepts(c, _mask, _triggers)) return;
            // Equal distances go to the collider made first, so the answer does not depend on the tree.
            if (t == Best && Hit is not null && c.Order >= Hit.Order) return;
            Best = t;
            Hit = c;
            Normal = n;
        }
    }

    private struct AllVisitor : IBvhRayVisitor
    {
        private readonly List<Collider> _colliders;
        private readonly Vector3 _origin;
        private readonly Vector3 _dir;
        private readonly int _mask;
        private readonly bool _triggers;
        private readonly List<RaycastHit> _into;

        public AllVisitor(List<Collider> colliders, Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers, List<RaycastHit> into)
        {
            _colliders = colliders;
            _origin = origin;
            _dir = dir;
            _mask = mask;
            _triggers = triggers;
            _into = into;
            Best = maxDistance;
        }

        public float Best { get; }

        public void Visit(int item)
        {
            var c = _colliders[item];
            if (!Accepts(c, _mask, _triggers)) return;
            if (!c.RaycastShape(_origin, _dir, out float t, out var n) || t > Best) return;
            _into.Add(new RaycastHit(c, _origin + _dir * t, n, t));
        }
    }

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();

        public int Compare(RaycastHit a, RaycastHit b)
        {
            int d = a.Distance.CompareTo(b.Distance);
            return d != 0 ? d : a.Collider.Order.CompareTo(b.Collider.Order);
        }
    }
}
