/*
 * Ties a transform, which holds the parent and child links, to a list of components and an own
 * active flag. Whether an object is really active is worked out from its ancestors on demand, and
 * a change of that result is passed down the subtree to the runtime. Component lookups walk the
 * same links up or down and skip components already marked for destruction. Destruction is only
 * scheduled here; the runtime carries it out.
 */
namespace Manor.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and its components. Objects
/// belong to the runtime that is current when they are made.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", Transform? parent = null, bool active = true)
    {
        // The flag is set directly, so SetActive's notifications do not run, and the transform
        // exists before Register receives the object. Parenting comes last, on an object already
        // registered.
        Runtime = Runtime.Current;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        Id = Runtime.Register(this);
        if (parent is not null) Transform.SetParent(parent, keepWorld: false);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0-31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0-31.");
    }
    private int _layer;

    public Transform Transform { get; }
    public long Id { get; }
    public bool IsDestroyed { get; internal set; }
    public bool SurvivesSceneChange { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Recomputed up the parent chain on each read: an object whose own flag is on under an
    /// inactive parent gives false, and a root depends on its own flag alone.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.Owner.ActiveInHierarchy ?? true);

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.Owner is not null) throw new InvalidOperationException("The component already belongs to an object.");
        // Owner and the list entry are set before the runtime is told, so its handler sees the
        // component attached.
        component.Owner = this;
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Neither Enabled nor the object's active state is tested, unlike the runtime-wide searches; T
    /// may also be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.DestroyCalled) return t;
        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.DestroyCalled) list.Add(t);
        return list;
    }

    /// <summary>
    /// Depth first, this object before its children. Without includeInactive, an inactive object
    /// ends the search of its whole branch, since nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// One list is passed through the recursion, so results come parent first, then each child's
    /// branch in turn.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.DestroyCalled) list.Add(t);
        foreach (var child in Transform.Children) child.Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself, then climbs to the root; inactive ancestors count too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Must be read before the flag changes, or the comparison afterwards would find no
        // difference.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Keeps this root object alive through single-scene loads.</summary>
    public void KeepAcrossScenes()
    {
        // A scene load tests this flag only on objects without a parent, so a kept object has to
        // be a root; its children then stay with it.
        if (Transform.Parent is not null) Transform.SetParent(null);
        SurvivesSceneChange = true;
    }

    /// <summary>Destroys the object and its children at the end of the frame; searches skip it at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.ScheduleDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.DestroyCalled || component.Owner is null) return;
        component.Owner.Runtime.ScheduleDestroy(component);
    }

    /// <summary>
    /// Call after the flag or parent has changed, passing the earlier state. Under an inactive
    /// parent, switching the own flag on goes from false to false, so nothing is sent.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (active) Runtime.OnObjectActivated(this);
        else Runtime.OnObjectDeactivated(this);
        // Children whose own flag is off were inactive before and stay so.
        foreach (var child in Transform.Children.ToArray())
            if (child.Owner._activeSelf && !child.Owner.IsDestroyed) child.Owner.PropagateActive(active);
    }

    /// <summary>
    /// Only drops the list entry; Owner is left as it is.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
