/*
 * Uses reflection to find which of the three update callbacks a component class overrides, caching
 * the flags per type so that Runtime can put each component only on the phase lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Manor.Engine;

/// <summary>Which lifecycle methods a component type overrides, so the runtime only schedules those.</summary>
[Flags]
internal enum LifecycleMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class LifecycleScan
{
    private static readonly ConcurrentDictionary<Type, LifecycleMask> Cache = new();

    public static LifecycleMask For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var mask = LifecycleMask.None;
        if (Overrides(t, nameof(Component.OnUpdate))) mask |= LifecycleMask.Update;
        if (Overrides(t, nameof(Component.OnFixedUpdate))) mask |= LifecycleMask.FixedUpdate;
        if (Overrides(t, nameof(Component.OnLateUpdate))) mask |= LifecycleMask.LateUpdate;
        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too. Overriding OnUpdate
        // and OnLateUpdate gives 1 | 4 = 5.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
