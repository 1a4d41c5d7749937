/*
 * Holds one game's objects and components and advances them frame by frame. An added component is
 * activated at once, or when the outermost build scope ends: OnCreate, then OnEnable, with a place
 * on the phase lists its mask asks for; OnStart follows early in the next Step. Step runs clocks,
 * starts, fixed steps, updates, routines, timers, late updates and destruction in a set order.
 * Destroying only marks and queues until the end of the frame, and disabled or destroyed
 * components leave the lists in CompactLists. Exceptions from component and system callbacks are
 * logged, so the frame carries on.
 */
namespace Manor.Engine;

/// <summary>
/// One running game: its objects, clocks, scenes, systems, settings and log. The host (window or test)
/// drives it with <see cref="Step"/>. The runtime made last is <see cref="Current"/>; the game's
/// statics talk to it.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? _current;

    /// <summary>
    /// Keeps objects already marked destroyed until DestroyObjectNow removes them, so ObjectCount
    /// can exceed the number that Objects yields.
    /// </summary>
    private readonly List<SceneObject> _objects = new();
    /// <summary>
    /// Entries stay on the phase lists after a disable; RunList skips them until CompactLists
    /// removes them.
    /// </summary>
    private readonly List<Component?> _update = new();
    private readonly List<Component?> _fixedUpdate = new();
    private readonly List<Component?> _lateUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _batch = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<EngineSystem> _systems = new();
    private EngineSystem[] _systemOrder = [];
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private long _nextObjectId;
    private long _nextComponentOrder;
    private int _batchDepth;
    private bool _listsDirty;
    private bool _disposed;

    private Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = new DiagnosticLog(options.DataDirectory, options.LogToConsole);
        Settings = new SettingsStore(options.DataDirectory, Log);
        Routines = new RoutineScheduler(this);
        Timers = new TimerQueue(this);
        Context = new MainThreadContext(this);
        Scenes = new SceneManager(this);
        Random = options.RandomSeed is int seed ? new Random(seed) : new Random();
    }

    /// <summary>The runtime the game's statics use.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime has been created.");

    public static bool HasCurrent => _current is { _disposed: false };

    public RuntimeOptions Options { get; }
    public TimeState Time { get; } = new();
    public DiagnosticLog Log { get; }
    public SettingsStore Settings { get; }
    public RoutineScheduler Routines { get; }
    public TimerQueue Timers { get; }
    public MainThreadContext Context { get; }
    public SceneManager Scenes { get; }
    public Random Random { get; }

    /// <summary>Live objects in creation order, destroyed ones excluded.</summary>
    public IEnumerable<SceneObject> Objects => _objects.Where(static o => !o.IsDestroyed);

    public int ObjectCount => _objects.Count;

    /// <summary>Makes a runtime and makes it current.</summary>
    public static Runtime Create(RuntimeOptions? options = null)
    {
        // The previous runtime is not disposed, and its next Step makes it current again.
        var rt = new Runtime(options ?? new RuntimeOptions());
        _current = rt;
        return rt;
    }

    /// <summary>Gets the system of a type, making it on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T { Runtime = this };
        _systemsByType[typeof(T)] = made;
        _systems.Add(made);
        // List.Sort is not stable, so systems with equal Order run in no guaranteed sequence.
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        // Phases iterate this copy, so a system made during a phase joins from the next one.
        _systemOrder = _systems.ToArray();
        return made;
    }

    public T? TryGetSystem<T>() where T : EngineSystem => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Defers OnCreate/OnEnable of everything added until the returned scope ends, so builders can
    /// set authored fields first. Scene loads and templates use it.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _batchDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        // Scopes nest: closing an inner one takes the depth from 2 to 1 and returns, and only the
        // outermost reaches 0 and activates the batch.
        if (--_batchDepth > 0) return;
        // Components made by OnCreate calls below join the same pass.
        for (int i = 0; i < _batch.Count; i++)
        {
            // Depth is 0 here, so a component added directly by OnCreate activates at once. A
            // build scope opened in OnCreate runs this loop over the whole list again and clears
            // it; Created and EnabledCalled prevent repeated callbacks, and the index test then
            // ends the outer loop.
            var c = _batch[i];
            // A component whose object was switched off meanwhile is dropped here;
            // OnObjectActivated handles it later.
            if (c.DestroyCalled || c.Owner.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            Activate(c);
        }
        _batch.Clear();
    }

    /// <summary>Advances one frame by <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        var previousContext = SynchronizationContext.Current;
        // Awaits begun during the frame capture this context, so their continuations come back
        // through Pump; the finally block gives the host its own context back.
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            AdvanceClocks(deltaSeconds);
            RunPendingStarts();
            RunFixedSteps();
            RunSystems(SystemPhase.BeforeUpdate);
            RunList(_update, LifecycleMask.Update);
            Routines.Resume(fixedStep: false);
            // Timers go before Pump so that continuations posted by finished delays can run in the
            // same frame.
            Timers.CompleteDue();
            Context.Pump();
            RunSystems(SystemPhase.AfterUpdate);
            RunList(_lateUpdate, LifecycleMask.LateUpdate);
            RunSystems(SystemPhase.EndOfFrame);
            // Destruction precedes loads, and compaction follows both because each can leave dead
            // entries in the phase lists.
            ProcessDestroyQueue();
            Scenes.ProcessPendingLoads();
            CompactLists();
            Settings.Save();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds, float deltaSeconds = 1f / 60f)
    {
        // The small margin keeps rounding in the summed clock from adding a frame. deltaSeconds
        // must be above 0, since a zero step never moves the clock.
        double end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end) Step(deltaSeconds);
    }

    private void AdvanceClocks(float dt)
    {
        // A negative or non-finite delta counts as 0: the frame still runs, but no clock moves.
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        dt = MathF.Min(dt, Options.MaxDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.UnscaledTime += dt;
        Time.Time += Time.DeltaTime;
        // Fed from scaled time: at TimeScale 0.5 a frame of 0.02 adds 0.01, and at 0 it adds
        // nothing while UnscaledTime goes on.
        Time.FixedAccumulator += Time.DeltaTime;
    }

    private void RunFixedSteps()
    {
        // At a step of 0.02, an accumulator of 0.05 gives two steps and keeps 0.01 for the next
        // frame; 0.5 gives eight and drops the remaining 0.34.
        const int MaxStepsPerFrame = 8;
        float frameDelta = Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.FixedAccumulator + 1e-7 >= step && steps < MaxStepsPerFrame)
        {
            Time.FixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            // Code that reads DeltaTime during a fixed step sees the step length; the frame's
            // value is put back after the loop.
            Time.DeltaTime = step;
            RunList(_fixedUpdate, LifecycleMask.FixedUpdate);
            RunSystems(SystemPhase.FixedStep, step);
            Routines.Resume(fixedStep: true);
            Time.InFixedStep = false;
        }
        // A long stall drops the backlog rather than spiralling.
        if (steps == MaxStepsPerFrame) Time.FixedAccumulator = 0;
        Time.DeltaTime = frameDelta;
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Copied first because OnStart may enable further components; those start next frame.
        var starting = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in starting)
        {
            // A component toggled before its start can be listed twice, which Started catches. One
            // that is disabled now is dropped, and Enable lists it again later.
            if (c.Started || !c.IsActiveAndEnabled || c.DestroyCalled) continue;
            c.Started = true;
            Guard(c.OnStart, c);
        }
    }

    private void RunList(List<Component?> list, LifecycleMask kind)
    {
        // Fixing the count leaves components listed during this phase for the next run. Indexes
        // hold because only CompactLists removes entries, at the end of the frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || c.DestroyCalled || c.Owner.IsDestroyed || !c.EnabledCalled) continue;
            // Made during this frame: its first calls come next frame, after its OnStart.
            if (!c.Started) continue;
            try
            {
                switch (kind)
                {
                    case LifecycleMask.Update: c.OnUpdate(); break;
                    case LifecycleMask.FixedUpdate: c.OnFixedUpdate(); break;
                    case LifecycleMask.LateUpdate: c.OnLateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{kind} of {c}");
            }
        }
    }

    private void Guard(Action action, object where)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, where.ToString() ?? "?");
        }
    }

    private enum SystemPhase
    {
        FixedStep,
        BeforeUpdate,
        AfterUpdate,
        EndOfFrame,
        SceneUnloaded,
    }

    private void RunSystems(SystemPhase phase, float step = 0)
    {
        var systems = _systemOrder;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FixedStep: s.FixedStep(step); break;
                    case SystemPhase.BeforeUpdate: s.BeforeUpdate(); break;
                    case SystemPhase.AfterUpdate: s.AfterUpdate(); break;
                    case SystemPhase.EndOfFrame: s.EndOfFrame(); break;
                    case SystemPhase.SceneUnloaded: s.SceneUnloaded(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{phase} of {s.GetType().Name}");
            }
        }
    }

    internal long Register(SceneObject obj)
    {
        _objects.Add(obj);
        return _nextObjectId++;
    }

    internal void OnComponentAdded(Component c)
    {
        c.Order = _nextComponentOrder++;
        // Must be set before Activate, since Enable reads it to choose the phase lists.
        c.Callbacks = LifecycleScan.For(c.GetType());
        // On an inactive object even OnCreate waits, until OnObjectActivated.
        if (!c.Owner.ActiveInHierarchy) return;
        if (_batchDepth > 0) _batch.Add(c);
        else Activate(c);
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (_batchDepth > 0) _batch.Add(c);
            else Activate(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray()) Deactivate(c);
        // These routines end for good; reactivating the object does not resume them.
        Routines.StopAllOf(obj);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.DestroyCalled || !c.Owner.ActiveInHierarchy || !c.Created) return;
        if (c.Enabled) Enable(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (c.DestroyCalled) return;
        if (!c.Created)
        {
            // Set before the call so that re-entering Activate from OnCreate cannot run it twice.
            c.Created = true;
            Guard(c.OnCreate, c);
            // OnCreate itself may destroy the component or switch off its object, in which case
            // OnEnable must not follow.
            if (c.DestroyCalled || c.Owner.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        // Listed stays true after a disable until compaction, so off and on within one frame
        // neither duplicates the entry nor changes its place.
        if (!c.Listed)
        {
            c.Listed = true;
            if ((c.Callbacks & LifecycleMask.Update) != 0) _update.Add(c);
            if ((c.Callbacks & LifecycleMask.FixedUpdate) != 0) _fixedUpdate.Add(c);
            if ((c.Callbacks & LifecycleMask.LateUpdate) != 0) _lateUpdate.Add(c);
        }
        if (!c.Started) _pendingStart.Add(c);
        Guard(c.OnEnable, c);
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _listsDirty = true;
        Guard(c.OnDisable, c);
    }

    internal void ScheduleDestroy(SceneObject obj)
    {
        // The whole tree is marked now, so its updates stop this frame, while OnDisable and
        // OnDestroy wait for the queue. Only the root is queued, as DestroyObjectNow walks the
        // children.
        MarkDestroyed(obj);
        _destroyObjects.Add(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.Owner);
    }

    internal void ScheduleDestroy(Component c)
    {
        c.DestroyCalled = true;
        _destroyComponents.Add(c);
    }

    private void ProcessDestroyQueue()
    {
        // Destruction callbacks may destroy more; run until nothing is left.
        for (int guard = 0; guard < 16 && (_destroyObjects.Count > 0 || _destroyComponents.Count > 0); guard++)
        {
            // Copying and clearing lets callbacks queue more for the next round. After 16 rounds
            // the rest stays queued for the next frame.
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyObjectNow(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Owner is null) return;
        c.DestroyCalled = true;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c.OnDisable, c);
        }
        if (c.Created) Guard(c.OnDestroy, c);
        Routines.StopAll(c);
        c.Owner.RemoveComponentInternal(c);
        _listsDirty = true;
    }

    /// <summary>Destroys an object tree at once, with its callbacks. Used by scene loads and the end of frame.</summary>
    internal void DestroyObjectNow(SceneObject obj)
    {
        // An object queued twice, or already taken down with its parent, is no longer in the list
        // and is skipped.
        if (!_objects.Contains(obj)) return;
        obj.IsDestroyed = true;
        foreach (var c in obj.Components.ToArray())
        {
            c.DestroyCalled = true;
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Guard(c.OnDisable, c);
            }
            if (c.Created) Guard(c.OnDestroy, c);
        }
        Routines.StopAllOf(obj);
        foreach (var child in obj.Transform.Children.ToArray()) DestroyObjectNow(child.Owner);
        obj.Transform.DetachFromParentForDestroy();
        _objects.Remove(obj);
        _listsDirty = true;
    }

    internal IReadOnlyList<SceneObject> AllObjectsIncludingPending => _objects;

    internal void NotifySceneUnloaded()
    {
        RunSystems(SystemPhase.SceneUnloaded);
    }

    private void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        Compact(_update);
        Compact(_fixedUpdate);
        Compact(_lateUpdate);
    }

    private static void Compact(List<Component?> list) => list.RemoveAll(static c =>
    {
        if (c is not null && !c.DestroyCalled && c.EnabledCalled) return false;
        // Clearing Listed lets Enable add the component again. All three lists are compacted in
        // one pass, so it leaves them together.
        if (c is not null) c.Listed = false;
        return true;
    });

    public void Dispose()
    {
        if (_disposed) return;
        // Settings are flushed while the log they were given is still open. Components get no
        // OnDisable or OnDestroy from here.
        Settings.Flush();
        Timers.CancelAll();
        Log.Dispose();
        _disposed = true;
        if (_current == this) _current = null;
    }
}
