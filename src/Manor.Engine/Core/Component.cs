namespace Manor.Engine;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. The runtime calls the lifecycle
/// methods in this order: OnCreate (once, when the owner is first active), OnEnable, OnStart (before
/// the first OnUpdate), then every frame OnFixedUpdate (0..n times), OnUpdate, OnLateUpdate; OnDisable
/// and OnDestroy at the end. Only overridden methods cost anything per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    internal long Order;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyCalled;
    internal bool Listed;
    internal LifecycleMask Callbacks;

    /// <summary>A disabled component gets no per-frame calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Runtime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is { IsDestroyed: false, ActiveInHierarchy: true };

    public bool IsDestroyed => DestroyCalled || Owner is null || Owner.IsDestroyed;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed routine owned by this component; it ends when the owner is deactivated or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Owner.Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Owner.Runtime.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {Owner?.Name ?? "(none)"}";
}
