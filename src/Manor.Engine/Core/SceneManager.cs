namespace Manor.Engine;

/// <summary>
/// Scenes by name. A builder makes a scene's objects; a single-scene load destroys every object not
/// kept across scenes, then runs the builder. Loads requested during a frame happen at its end, in
/// the order asked.
/// </summary>
public sealed class SceneManager
{
    private static readonly Dictionary<string, Action<Runtime>> Registry = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;
    private readonly Queue<string> _pending = new();

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Name of the scene last loaded; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = string.Empty;

    public int LoadCount { get; private set; }

    public event Action<string>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene for every runtime of this process.</summary>
    public static void Register(string name, Action<Runtime> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Registry) Registry[name] = builder;
    }

    public static bool IsRegistered(string name)
    {
        lock (Registry) return Registry.ContainsKey(name);
    }

    /// <summary>Asks for a single-scene load at the end of this frame.</summary>
    public void Load(string name) => _pending.Enqueue(name);

    /// <summary>Loads now: for start-up and tests, outside the frame loop.</summary>
    public bool LoadImmediately(string name)
    {
        Action<Runtime>? builder;
        lock (Registry) Registry.TryGetValue(name, out builder);
        if (builder is null)
        {
            _runtime.Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        foreach (var obj in _runtime.AllObjectsIncludingPending.ToArray())
        {
            if (obj.Transform.Parent is null && !obj.SurvivesSceneChange) _runtime.DestroyObjectNow(obj);
        }
        _runtime.NotifySceneUnloaded();
        ActiveScene = name;
        LoadCount++;
        using (_runtime.BeginBuild())
        {
            builder(_runtime);
        }
        _runtime.Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(name);
        return true;
    }

    internal void ProcessPendingLoads()
    {
        while (_pending.Count > 0) LoadImmediately(_pending.Dequeue());
    }
}
