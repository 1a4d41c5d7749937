using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Manor.Testing;

/// <summary>
/// A collectible load context holding one client's own copies of the app's assemblies (every
/// assembly file next to the test assembly: Manor.Engine, Manor.Game, Manor.Protocol, LiteNetLib,
/// ...), so each client has its own statics. The framework, the test platform, xunit, the test
/// assemblies and Manor.Testing resolve from the default context, so harness and test share them.
/// </summary>
public sealed class ClientLoadContext : AssemblyLoadContext
{
    /// <summary>Simple names always taken from the default context.</summary>
    public static readonly IReadOnlySet<string> SharedNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "Manor.Testing", "mscorlib", "netstandard", "Newtonsoft.Json",
    };

    /// <summary>Name prefixes taken from the default context: framework, test platform, xunit.</summary>
    public static readonly IReadOnlyList<string> SharedPrefixes =
        ["System.", "Microsoft.", "xunit", "testhost", "Xunit."];

    private readonly HashSet<string> _extraShared;

    public ClientLoadContext(string name, string? baseDirectory = null, IEnumerable<string>? sharedAssemblies = null)
        : base(name, isCollectible: true)
    {
        BaseDirectory = Path.GetFullPath(baseDirectory ?? AppContext.BaseDirectory);
        _extraShared = new HashSet<string>(sharedAssemblies ?? [], StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Folder the context's own assemblies are loaded from.</summary>
    public string BaseDirectory { get; }

    /// <summary>
    /// True when the context loads its own copy of the assembly: a file of that name sits in the
    /// base folder and it is not shared. Test assemblies (names ending in ".Tests") are shared.
    /// </summary>
    public bool IsIsolated(string simpleName)
        => !IsShared(simpleName) && File.Exists(Path.Combine(BaseDirectory, simpleName + ".dll"));

    /// <summary>Simple names of every assembly in the base folder this context would load itself.</summary>
    public IReadOnlyList<string> IsolatedAssemblyNames()
        => Directory.EnumerateFiles(BaseDirectory, "*.dll")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Where(IsIsolated)
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Loads an app assembly by simple name into this context.</summary>
    public Assembly LoadApp(string simpleName)
    {
        if (!IsIsolated(simpleName))
            throw new FileNotFoundException($"'{simpleName}.dll' is not an isolated app assembly in {BaseDirectory} (missing, or shared with the default context).");
        return LoadFromAssemblyName(new AssemblyName(simpleName));
    }

    /// <summary>
    /// Finds a type by full name ("Ns.Type" or "Ns.Type, Assembly") among this context's app
    /// assemblies, loading the likely assembly first (the longest prefix of the namespace), then
    /// the rest of the folder.
    /// </summary>
    public Type? FindType(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        int comma = typeName.IndexOf(',');
        if (comma >= 0)
        {
            var asmName = typeName[(comma + 1)..].Trim();
            var name = typeName[..comma].Trim();
            return IsIsolated(asmName) ? LoadApp(asmName).GetType(name, throwOnError: false) : null;
        }
        foreach (var asm in Assemblies)
        {
            var t = asm.GetType(typeName, throwOnError: false);
            if (t is not null) return t;
        }
        var candidates = IsolatedAssemblyNames();
        var byPrefix = candidates
            .Where(n => typeName.StartsWith(n + ".", StringComparison.Ordinal))
            .OrderByDescending(static n => n.Length);
        foreach (var name in byPrefix.Concat(candidates))
        {
            var t = LoadApp(name).GetType(typeName, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Whether a type was loaded by this context (or is a generic/array over one that was).</summary>
    public bool Owns(Type type)
    {
        if (type.HasElementType) return Owns(type.GetElementType()!);
        if (GetLoadContext(type.Assembly) == this) return true;
        return type.IsConstructedGenericType && type.GenericTypeArguments.Any(Owns);
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        var simple = assemblyName.Name;
        if (simple is null || !IsIsolated(simple)) return null;
        return LoadFromAssemblyPath(Path.Combine(BaseDirectory, simple + ".dll"));
    }

    /// <summary>
    /// Collects until the context behind <paramref name="context"/> is gone or the time runs out.
    /// Unloading needs every reference into the context dropped and every thread running its code ended.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool WaitForUnload(WeakReference context, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (context.IsAlive)
        {
            if (DateTime.UtcNow > end) return false;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (context.IsAlive) Thread.Sleep(10);
        }
        return true;
    }

    private bool IsShared(string simpleName)
        => SharedNames.Contains(simpleName)
            || _extraShared.Contains(simpleName)
            || simpleName.EndsWith(".Tests", StringComparison.OrdinalIgnoreCase)
            || SharedPrefixes.Any(p => simpleName.StartsWith(p, StringComparison.OrdinalIgnoreCase))
            || simpleName.Equals("System", StringComparison.OrdinalIgnoreCase);
}
