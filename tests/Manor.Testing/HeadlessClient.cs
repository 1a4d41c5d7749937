using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Manor.Testing;

/// <summary>
/// One game client inside its own <see cref="ClientLoadContext"/>: its own Manor.Engine runtime
/// (and so its own Runtime.Current, scenes, hubs and every other static), data folder and fake
/// clock. The test drives it with string names and plain values; nothing of the client's own
/// types crosses the boundary except behind an <see cref="ObjectProxy"/>.
/// </summary>
/// <remarks>
/// Values coming out: null, shared types (string, numbers, System.Numerics, framework collections
/// of those) as they are; the client's enums as their names; sequences of client objects as lists;
/// any other client object as an <see cref="ObjectProxy"/>. Values going in: plain values, enum
/// names as strings, numbers converted to the parameter type, proxies of this client.
/// </remarks>
public sealed partial class HeadlessClient : IDisposable
{
    private const string EngineAssembly = "Manor.Engine";

    private readonly HeadlessClientOptions _options;
    private readonly bool _ownsDataDirectory;
    private readonly List<WeakReference> _stoppedContexts = new();
    private readonly List<WeakReference<ObjectProxy>> _proxies = new();
    private int _proxyPurgeAt = 64;

    private ClientLoadContext? _context;
    private object? _runtime;
    private Type? _runtimeType;
    private Action<float>? _step;
    private SynchronizationContext? _mainThread;
    private bool _disposed;

    public HeadlessClient(HeadlessClientOptions? options = null)
    {
        _options = options ?? new HeadlessClientOptions();
        _ownsDataDirectory = _options.DataDirectory is null;
        DataDirectory = _options.DataDirectory ?? TempFolders.Create(_options.Name);
        FrameSleep = _options.FrameSleep;
        try
        {
            Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Name => _options.Name;

    public string DataDirectory { get; }

    public float FrameSeconds => _options.FrameSeconds;

    /// <summary>Real time slept after each <see cref="Step"/> (the harness sleeps per round instead).</summary>
    public TimeSpan FrameSleep { get; set; }

    /// <summary>The context of the current run. Holding it keeps the context loaded.</summary>
    public ClientLoadContext Context => _context ?? throw Stopped();

    public bool IsDisposed => _disposed;

    /// <summary>Times the client has been started (1, then one more per <see cref="Restart"/>).</summary>
    public int Runs { get; private set; }

    public string ActiveScene => (string)Read(Read(Runtime, "Scenes"), "ActiveScene")!;

    public long FrameCount => (long)Read(Read(Runtime, "Time"), "FrameCount")!;

    /// <summary>Unscaled game time of the fake clock, in seconds.</summary>
    public double GameTime => (double)Read(Read(Runtime, "Time"), "UnscaledTime")!;

    public IReadOnlyList<string> LogLines
    {
        get
        {
            using var scope = EnterContext();
            return ((IEnumerable<string>)Read(Read(Runtime, "Log"), "Lines")!).ToList();
        }
    }

    /// <summary>Log lines written at error level (exceptions caught by the engine among them).</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get
        {
            using var scope = EnterContext();
            var recent = (IEnumerable)Read(Read(Runtime, "Log"), "Recent")!;
            var errors = new List<string>();
            foreach (var entry in recent)
            {
                var t = entry.GetType();
                if (t.GetField("Item1")?.GetValue(entry)?.ToString() == "Error")
                    errors.Add((string)t.GetField("Item2")!.GetValue(entry)!);
            }
            return errors;
        }
    }

    public ClientSettings Settings => new(this);

    public bool LogContains(string line) => LogLines.Contains(line);

    private object Runtime => _runtime ?? throw Stopped();

    public void Step()
    {
        StepOnce();
        StepLoop.Sleep(FrameSleep);
    }

    public void StepFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) Step();
    }

    public void StepSeconds(double seconds) => StepFrames(StepLoop.FramesFor(seconds, FrameSeconds));

    public bool TryStepUntil(Func<bool> condition, double maxSeconds)
        => StepLoop.Run(Step, condition, StepLoop.FramesFor(maxSeconds, FrameSeconds), out _);

    public void StepUntil(Func<bool> condition, double maxSeconds, string? description = null)
    {
        var real = Stopwatch.StartNew();
        if (StepLoop.Run(Step, condition, StepLoop.FramesFor(maxSeconds, FrameSeconds), out int frames)) return;
        throw StepLoop.Timeout(description, maxSeconds, frames, real, [(Name, LogLines)]);
    }

    /// <summary>Runs a static bootstrap method, "Namespace.Type.Method", with no parameters or the runtime.</summary>
    public void Bootstrap(string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        int dot = method.LastIndexOf('.');
        if (dot <= 0 || dot == method.Length - 1)
            throw new ArgumentException($"Bootstrap '{method}' is not of the form Namespace.Type.Method.", nameof(method));
        var typeName = method[..dot];
        var methodName = method[(dot + 1)..];
        using var scope = EnterContext();
        var type = Context.FindType(typeName)
            ?? throw new MissingMethodException($"Bootstrap '{method}' not found in client '{Name}': no type '{typeName}' in its assemblies ({string.Join(", ", Context.IsolatedAssemblyNames())}).");
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).Where(m => m.Name == methodName).ToList();
        var target = candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
            ?? candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType == _runtimeType)
            ?? throw new MissingMethodException($"Bootstrap '{method}' not found in client '{Name}': {typeName} has no static {methodName}() or {methodName}(Runtime).");
        Invoke(() => target.Invoke(null, target.GetParameters().Length == 0 ? [] : [Runtime]));
    }

    /// <summary>Loads a registered scene now (a single-scene load); throws when the name is not registered.</summary>
    public void LoadScene(string scene)
    {
        using var scope = EnterContext();
        var scenes = Read(Runtime, "Scenes")!;
        var loaded = (bool)Reflect.Call(scenes.GetType(), scenes, "LoadImmediately", [scene], Import)!;
        if (!loaded) throw new InvalidOperationException($"Scene '{scene}' is not registered in client '{Name}' (did the bootstrap run?).");
    }

    /// <summary>Calls a static method of a client type by name, e.g. Invoke("Manor.Engine.StoredSettings", "SetInt", "credits", 3).</summary>
    public object? Invoke(string typeName, string staticMethod, params object?[] args)
    {
        using var scope = EnterContext();
        return Export(Reflect.Call(ResolveType(typeName), null, staticMethod, args ?? [null], Import));
    }

    /// <summary>Reads a static field or property of a client type.</summary>
    public object? GetStatic(string typeName, string member)
    {
        using var scope = EnterContext();
        return Export(Reflect.Read(Reflect.FindMember(ResolveType(typeName), member, isStatic: true), null));
    }

    /// <summary>Writes a static field or property of a client type.</summary>
    public void SetStatic(string typeName, string member, object? value)
    {
        using var scope = EnterContext();
        var m = Reflect.FindMember(ResolveType(typeName), member, isStatic: true);
        var (ok, imported) = Import(value, Reflect.TypeOf(m), convert: true);
        if (!ok) throw new ArgumentException($"Cannot store {value?.GetType().Name ?? "null"} in {typeName}.{member} ({Reflect.TypeOf(m).Name}).", nameof(value));
        Reflect.Write(m, null, imported);
    }

    /// <summary>The first live object of that name (active ones only unless asked), or null.</summary>
    public ObjectProxy? FindObjectByName(string name, bool includeInactive = false)
    {
        using var scope = EnterContext();
        var found = Reflect.Call(_runtimeType!, Runtime, "FindByName", [name, includeInactive], Import);
        return found is null ? null : new ObjectProxy(this, found).Track();
    }

    /// <summary>
    /// Makes a root object with components of client types (full names), all added before any of
    /// them is created, as a scene builder does; returns the object.
    /// </summary>
    public ObjectProxy CreateObject(string name, params string[] componentTypes)
    {
        using var scope = EnterContext();
        var engine = _runtimeType!.Assembly;
        var sceneObjectType = engine.GetType("Manor.Engine.SceneObject", throwOnError: true)!;
        var componentType = engine.GetType("Manor.Engine.Component", throwOnError: true)!;
        var types = componentTypes.Select(t =>
        {
            var type = ResolveType(t);
            return componentType.IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(System.Type.EmptyTypes) is not null
                ? type
                : throw new ArgumentException($"'{t}' is not a component type with a parameterless constructor.", nameof(componentTypes));
        }).ToList();
        var build = (IDisposable)Invoke(() => _runtimeType.GetMethod("BeginBuild")!.Invoke(Runtime, []))!;
        object obj;
        try
        {
            obj = Invoke(() => Activator.CreateInstance(sceneObjectType, [name, null, true]))!;
            var add = sceneObjectType.GetMethod("AddComponent", [componentType])!;
            foreach (var type in types) Invoke(() => add.Invoke(obj, [Activator.CreateInstance(type)]));
        }
        finally
        {
            build.Dispose();
        }
        return new ObjectProxy(this, obj).Track();
    }

    /// <summary>Components of a client type (full name), in creation order.</summary>
    public IReadOnlyList<ObjectProxy> FindComponents(string typeName, bool includeInactive = false)
    {
        using var scope = EnterContext();
        var type = ResolveType(typeName);
        var findAll = _runtimeType!.GetMethod("FindAll")!.MakeGenericMethod(type);
        var list = (IEnumerable)Invoke(() => findAll.Invoke(Runtime, [includeInactive]))!;
        return list.Cast<object>().Select(c => new ObjectProxy(this, c).Track()).ToList();
    }

    /// <summary>
    /// Stops this run (objects destroyed as on quit, runtime disposed, context unloaded) and starts
    /// a fresh one on the same data folder: new statics, stored settings read back from disk.
    /// </summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Stop();
        Start();
    }

    /// <summary>After dispose: collects until every context this client made has unloaded, or the time runs out.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool WaitForUnload(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        foreach (var context in _stoppedContexts)
        {
            var left = end - DateTime.UtcNow;
            if (!ClientLoadContext.WaitForUnload(context, left > TimeSpan.Zero ? left : TimeSpan.Zero)) return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Stop();
        }
        finally
        {
            if (_ownsDataDirectory) TempFolders.Delete(DataDirectory);
        }
    }

    /// <summary>One frame of the fake clock, without the real-time pause.</summary>
    internal void StepOnce()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var step = _step ?? throw Stopped();
        using var scope = EnterContext();
        step(FrameSeconds);
    }

    /// <summary>
    /// Makes code that resolves types by name (Type.GetType, Activator) inside the client find the
    /// client's assemblies, and awaits started by a call (a click handler's) resume in the client's frame loop.
    /// </summary>
    internal IDisposable EnterContext() => new ContextScope(Context.EnterContextualReflection(), _mainThread);

    internal (bool Ok, object? Value) Import(object? value, Type target, bool convert)
    {
        if (value is ObjectProxy proxy)
        {
            if (!ReferenceEquals(proxy.Client, this)) return (false, null);
            value = proxy.Target;
        }
        if (value is null) return (!target.IsValueType || Nullable.GetUnderlyingType(target) is not null, null);
        if (target.IsInstanceOfType(value)) return (true, value);
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        if (plain.IsEnum)
        {
            if (value is string s) return Enum.TryParse(plain, s, ignoreCase: false, out var e) ? (true, e) : (false, null);
            if (convert && value is sbyte or byte or short or ushort or int or uint or long or ulong) return (true, Enum.ToObject(plain, value));
            return (false, null);
        }
        if (!convert || value is not IConvertible) return (false, null);
        if (!plain.IsPrimitive && plain != typeof(decimal) && plain != typeof(string)) return (false, null);
        try
        {
            return (true, Convert.ChangeType(value, plain, CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            return (false, null);
        }
    }

    internal object? Export(object? value)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (!Context.Owns(type)) return value;
        if (type.IsEnum) return value.ToString();
        if (value is IEnumerable sequence) return sequence.Cast<object?>().Select(Export).ToList();
        return new ObjectProxy(this, value).Track();
    }

    internal void Track(ObjectProxy proxy)
    {
        if (_proxies.Count >= _proxyPurgeAt)
        {
            _proxies.RemoveAll(static w => !w.TryGetTarget(out _));
            _proxyPurgeAt = Math.Max(64, _proxies.Count * 2);
        }
        _proxies.Add(new WeakReference<ObjectProxy>(proxy));
    }

    private void Start()
    {
        var context = new ClientLoadContext($"client {Name} #{Runs + 1}", _options.AssemblyDirectory, _options.SharedAssemblies);
        _context = context;
        Runs++;
        using var scope = EnterContext();
        var engine = context.LoadApp(EngineAssembly);
        _runtimeType = engine.GetType("Manor.Engine.Runtime", throwOnError: true)!;
        var optionsType = engine.GetType("Manor.Engine.RuntimeOptions", throwOnError: true)!;
        var options = Activator.CreateInstance(optionsType)!;
        optionsType.GetProperty("DataDirectory")!.SetValue(options, DataDirectory);
        optionsType.GetProperty("RandomSeed")!.SetValue(options, (int?)_options.Seed);
        optionsType.GetProperty("LogToConsole")!.SetValue(options, _options.LogToConsole);
        var create = _runtimeType.GetMethod("Create", [optionsType])!;
        _runtime = Invoke(() => create.Invoke(null, [options]))!;
        _step = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), _runtime, _runtimeType.GetMethod("Step", [typeof(float)])!);
        _mainThread = Read(_runtime, "Context") as SynchronizationContext;
        if (_options.Bootstrap is { } bootstrap) Bootstrap(bootstrap);
        if (_options.Scene is { } scene) LoadScene(scene);
    }

    private void Stop()
    {
        if (_context is null) return;
        try
        {
            if (_runtime is not null) Shutdown();
        }
        finally
        {
            foreach (var weak in _proxies)
                if (weak.TryGetTarget(out var proxy)) proxy.Release();
            _proxies.Clear();
            _runtime = null;
            _runtimeType = null;
            _step = null;
            _mainThread = null;
            var context = _context;
            _context = null;
            _stoppedContexts.Add(new WeakReference(context));
            context.Unload();
        }
    }

    /// <summary>As on quit: every object destroyed (OnDisable/OnDestroy run, so sockets close), one frame, then the runtime disposed.</summary>
    private void Shutdown()
    {
        using var scope = EnterContext();
        try
        {
            var engine = _runtimeType!.Assembly;
            var sceneObjectType = engine.GetType("Manor.Engine.SceneObject", throwOnError: true)!;
            var destroy = sceneObjectType.GetMethod("Destroy", [sceneObjectType])!;
            foreach (var obj in ((IEnumerable)Read(Runtime, "Objects")!).Cast<object>().ToList())
            {
                var parent = Read(Read(obj, "Transform"), "Parent");
                if (parent is null) Invoke(() => destroy.Invoke(null, [obj]));
            }
            _step!(0f);
        }
        finally
        {
            ((IDisposable)Runtime).Dispose();
        }
    }

    private Type ResolveType(string typeName)
        => Context.FindType(typeName)
            ?? throw new TypeLoadException($"Type '{typeName}' not found in client '{Name}' (its assemblies: {string.Join(", ", Context.IsolatedAssemblyNames())}).");

    private static object? Read(object? target, string member)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Reflect.Read(Reflect.FindMember(target.GetType(), member, isStatic: false), target);
    }

    private static object? Invoke(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private ObjectDisposedException Stopped() => new(nameof(HeadlessClient), $"Client '{Name}' is not running.");

    private sealed class ContextScope : IDisposable
    {
        private readonly System.Runtime.Loader.AssemblyLoadContext.ContextualReflectionScope _reflection;
        private readonly SynchronizationContext? _previous;
        private readonly bool _swapped;

        public ContextScope(System.Runtime.Loader.AssemblyLoadContext.ContextualReflectionScope reflection, SynchronizationContext? mainThread)
        {
            _reflection = reflection;
            _previous = SynchronizationContext.Current;
            if (mainThread is null || ReferenceEquals(_previous, mainThread)) return;
            SynchronizationContext.SetSynchronizationContext(mainThread);
            _swapped = true;
        }

        public void Dispose()
        {
            if (_swapped) SynchronizationContext.SetSynchronizationContext(_previous);
            _reflection.Dispose();
        }
    }
}
