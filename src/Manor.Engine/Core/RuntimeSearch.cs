/*
 * Answers queries by walking the runtime's _objects from the start on each call, so cost grows
 * with the scene and results follow that order. Objects are filtered first, then their components.
 * Asking for inactive ones lifts the active and enabled tests, but not the destroyed ones.
 */
namespace Manor.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Components of a type in creation order of their objects. Without <paramref name="includeInactive"/>
    /// only enabled components on active objects count; destroyed ones never do.
    /// </summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var obj in _objects)
        {
            if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) continue;
            foreach (var c in obj.Components)
            {
                if (c is not T t || c.DestroyCalled) continue;
                if (!includeInactive && !c.Enabled) continue;
                found.Add(t);
            }
        }
        return found;
    }

    /// <summary>
    /// Stops at the first match, the one FindAll would list first, without building a list; null
    /// when nothing matches.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in _objects)
        {
            if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) continue;
            foreach (var c in obj.Components)
                if (c is T t && !c.DestroyCalled && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public SceneObject? FindByName(string name, bool includeInactive = false)
        => _objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name && (includeInactive || o.ActiveInHierarchy));

    /// <summary>
    /// The tag must match exactly, case included; no match gives an empty list.
    /// </summary>
    public List<SceneObject> FindWithTag(string tag, bool includeInactive = false)
        => _objects.Where(o => !o.IsDestroyed && o.Tag == tag && (includeInactive || o.ActiveInHierarchy)).ToList();
}
