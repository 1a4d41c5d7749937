using System.Reflection;
using System.Runtime.CompilerServices;

namespace Manor.Testing;

public sealed partial class HeadlessClient
{
    private readonly Dictionary<string, Assembly> _probeAssemblies = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs a typed probe inside this client and returns its plain result. The probe is a static lambda
    /// (or static method) of a test assembly, compiled against the game's own types; it runs in this
    /// client's copy of that assembly, so the game types it names are this client's, with this client's
    /// statics. Results must be shared types (numbers, strings, System.Numerics, tuples and lists of them).
    /// </summary>
    public T Probe<T>(Func<T> probe)
    {
        ArgumentNullException.ThrowIfNull(probe);
        return (T)RunProbe(probe.Method, probe.Target, [])!;
    }

    /// <summary>A probe with one plain argument (an identifier, a name, a distance...).</summary>
    public TResult Probe<TArg, TResult>(Func<TArg, TResult> probe, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(probe);
        return (TResult)RunProbe(probe.Method, probe.Target, [argument])!;
    }

    /// <summary>A probe that acts inside the client (presses, moves) and returns nothing.</summary>
    public void Act<TArg>(Action<TArg> action, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(action);
        RunProbe(action.Method, action.Target, [argument]);
    }

    private object? RunProbe(MethodInfo method, object? target, object?[] args)
    {
        var declaring = method.DeclaringType ?? throw new ArgumentException("A probe must be a method of a type.");
        if (target is not null && !declaring.IsDefined(typeof(CompilerGeneratedAttribute)))
            throw new ArgumentException("A probe must be static: it runs in the client's own copy of its code, where no captured state exists.");
        if (target is not null && declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0)
            throw new ArgumentException($"The probe {method.Name} captures variables; pass the one value it needs as its argument instead.");
        foreach (var a in args)
            if (a is not null && Context.Owns(a.GetType())) throw new ArgumentException("A probe's argument must be a plain value, not a client object.");

        using var scope = EnterContext();
        var assembly = ProbeAssembly(declaring.Assembly);
        var type = assembly.GetType(declaring.FullName!, throwOnError: true)!;
        var copy = type.GetMethod(method.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance, method.GetParameters().Select(static p => p.ParameterType).ToArray())
            ?? throw new MissingMethodException($"Probe {method.Name} not found in the client's copy of {declaring.FullName}.");
        object? instance = null;
        if (!copy.IsStatic)
        {
            // A static lambda lives on the compiler's singleton closure class.
            instance = type.GetField("<>9", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null)
                ?? Activator.CreateInstance(type, nonPublic: true);
        }
        object? result = null;
        result = Invoke(() => copy.Invoke(instance, args));
        if (result is not null && Context.Owns(result.GetType()))
            throw new InvalidOperationException($"Probe {method.Name} returned a client object ({result.GetType().Name}); return plain values.");
        return result;
    }

    private Assembly ProbeAssembly(Assembly shared)
    {
        var path = shared.Location;
        if (_probeAssemblies.TryGetValue(path, out var loaded) && Equals(System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(loaded), Context)) return loaded;
        // The test assembly is shared with the harness; the client gets its own copy, whose references to
        // the game resolve to the client's isolated assemblies.
        loaded = Context.LoadFromAssemblyPath(path);
        _probeAssemblies[path] = loaded;
        return loaded;
    }
}
