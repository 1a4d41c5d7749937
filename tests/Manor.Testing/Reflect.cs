/*
 * Finds fields, properties and methods by name on a runtime type and reads, writes or invokes
 * them, so callers such as ObjectProxy need no compile-time reference to that type. FindMember
 * yields a MemberInfo that TypeOf, Read and Write then take, while Call does its own overload
 * search and binds arguments through the import delegate its caller supplies. Reads, writes and
 * invocations run inside Unwrap, so a caller sees the exception the member itself threw. The class
 * keeps no state.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Manor.Testing;

/// <summary>Member lookup by name for the string-based conveniences; public and non-public, up the base types.</summary>
internal static class Reflect
{
    /// <summary>
    /// DeclaredOnly limits a lookup to one type's own members, so the callers loop over BaseType.
    /// That walk is what reaches private members of base types, which reflection on the derived
    /// type leaves out.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static MemberInfo FindMember(Type type, string name, bool isStatic)
    {
        var flags = Declared | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Indexers are skipped because Read and Write pass no index. Within one type a
            // property beats a field of the same name, but a field on a derived type beats a
            // property on its base.
            var p = t.GetProperties(flags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
            if (p is not null) return p;
            var f = t.GetField(name, flags);
            if (f is not null) return f;
        }
        throw new MissingMemberException($"{type.FullName} has no {(isStatic ? "static" : "instance")} field or property '{name}'.");
    }

    public static Type TypeOf(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => throw new ArgumentException($"Not a field or property: {m}", nameof(m)),
    };

    public static object? Read(MemberInfo m, object? target) => Unwrap(() => m switch
    {
        PropertyInfo p when p.GetMethod is not null => p.GetValue(target),
        PropertyInfo p => throw new MissingMemberException($"Property {p.DeclaringType?.FullName}.{p.Name} has no getter."),
        FieldInfo f => f.GetValue(target),
        _ => throw new ArgumentException($"Not a field or property: {m}", nameof(m)),
    });

    public static void Write(MemberInfo m, object? target, object? value) => Unwrap(() =>
    {
        switch (m)
        {
            case PropertyInfo p when p.SetMethod is not null: p.SetValue(target, value); break;
            case PropertyInfo p: throw new MissingMemberException($"Property {p.DeclaringType?.FullName}.{p.Name} has no setter.");
            case FieldInfo f: f.SetValue(target, value); break;
        }
        return null;
    });

    /// <summary>
    /// Calls the first method of that name whose parameters accept the arguments: first without
    /// conversions (exact types, enum names), then with numeric/string conversions.
    /// </summary>
    public static object? Call(Type type, object? target, string method, object?[] args, Func<object?, Type, bool, (bool Ok, object? Value)> import)
    {
        // A null target selects static methods, so an instance call must pass its object.
        bool isStatic = target is null;
        var flags = Declared | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        var candidates = new List<MethodInfo>();
        // Derived types are listed first, so their overloads are tried before inherited ones. Open
        // generic methods are left out since they cannot be invoked without type arguments.
        for (var t = type; t is not null; t = t.BaseType)
            candidates.AddRange(t.GetMethods(flags).Where(m => m.Name == method && !m.ContainsGenericParameters));
        // Every candidate gets a strict try before any gets a converting one, so a converting
        // match on an earlier overload cannot hide a strict match on a later one.
        foreach (bool convert in new[] { false, true })
        {
            foreach (var m in candidates)
            {
                if (TryBind(m.GetParameters(), args, convert, import, out var bound))
                    return Unwrap(() => m.Invoke(target, bound));
            }
        }
        var shown = string.Join(", ", args.Select(static a => a?.GetType().Name ?? "null"));
        var known = candidates.Count == 0
            ? "no method of that name"
            : "candidates: " + string.Join("; ", candidates.Select(static m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(static p => p.ParameterType.Name))})"));
        throw new MissingMethodException($"{type.FullName} has no {(isStatic ? "static" : "instance")} method {method}({shown}); {known}.");
    }

    private static bool TryBind(ParameterInfo[] ps, object?[] args, bool convert, Func<object?, Type, bool, (bool Ok, object? Value)> import, out object?[] bound)
    {
        bound = new object?[ps.Length];
        // Surplus arguments reject the method, and a params array counts as one ordinary
        // parameter. Missing trailing arguments take defaults: for M(int a, int b = 2), the single
        // argument 7 binds as 7, 2.
        if (args.Length > ps.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            if (i >= args.Length)
            {
                if (!ps[i].HasDefaultValue) return false;
                bound[i] = ps[i].DefaultValue;
                continue;
            }
            var (ok, value) = import(args[i], ps[i].ParameterType, convert);
            if (!ok) return false;
            bound[i] = value;
        }
        return true;
    }

    /// <summary>Rethrows what the called member threw, not the reflection wrapper.</summary>
    private static object? Unwrap(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Capture keeps the stack trace from where the member failed. Throw does not return;
            // the statement after it satisfies the compiler's need for an exit from this path.
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }
}
