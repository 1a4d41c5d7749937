namespace Manor.Engine.Animation;

/// <summary>
/// Holds animation parameters (integers, floats, bools, triggers) and, with a <see cref="Controller"/>,
/// runs its state machine: advanced once per frame by the <see cref="AnimationSystem"/> on game time,
/// it enters the default state on its first frame, then takes at most one transition per frame
/// (transitions from any state first, then the current state's own, each list in the order added).
/// Without a controller it only stores its parameters; a trigger then stays set until reset.
/// Enabling the animator again starts over from the default state; parameters are kept.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimatorState, StateBehaviour[]> _behaviours = new();
    private static readonly StateBehaviour[] NoBehaviours = [];
    private AnimatorController? _controller;
    private AnimationSystem? _system;
    private int _behaviourVersion = -1;

    /// <summary>The state machine; setting it starts over from its default state on the next frame.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _behaviours.Clear();
            CurrentState = null;
            StateTime = 0;
            if (value is null) return;
            foreach (var p in value.Parameters)
            {
                switch (p.Type)
                {
                    case AnimatorParameterType.Int: _ints.TryAdd(p.Name, (int)p.DefaultValue); break;
                    case AnimatorParameterType.Float: _floats.TryAdd(p.Name, p.DefaultValue); break;
                    case AnimatorParameterType.Bool: _bools.TryAdd(p.Name, p.DefaultValue != 0); break;
                }
            }
        }
    }

    /// <summary>The state being played; null before the first frame or without a controller.</summary>
    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime { get; private set; }

    /// <summary>Plays of the current state so far: 0 at entry, 1 after one full length.</summary>
    public float NormalizedTime => CurrentState is null ? 0f : CurrentState.Length > 0 ? StateTime / CurrentState.Length : 1f;

    /// <summary>Where in its clip the current state is, 0..1: the fraction of the current loop, or of the single play.</summary>
    public float Pose
    {
        get
        {
            if (CurrentState is null) return 0f;
            float n = NormalizedTime;
            return CurrentState.Loop ? n - MathF.Floor(n) : MathF.Min(1f, n);
        }
    }

    /// <summary>Playback rate of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time, so it keeps playing while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>How many times a state was entered.</summary>
    public int StateEnterCount { get; private set; }

    public event Action<AnimatorState>? StateEntered;
    public event Action<AnimatorState>? StateExited;

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool HasParameter(string name) => _ints.ContainsKey(name) || _floats.ContainsKey(name) || _bools.ContainsKey(name) || _triggers.Contains(name)
        || (_controller?.Parameters.Any(p => p.Name == name) ?? false);

    public bool IsInState(string stateName) => CurrentState?.Name == stateName;

    /// <summary>Switches to a state at once (exit and enter notifications included); false when the controller has no such state.</summary>
    public bool Play(string stateName)
    {
        var state = _controller?.GetState(stateName);
        if (state is null) return false;
        SwitchTo(state);
        return true;
    }

    /// <summary>This animator's instance of a behaviour type on any state (made on demand), or null.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        if (_controller is null) return null;
        foreach (var s in _controller.States)
            foreach (var b in BehavioursOf(s))
                if (b is T t) return t;
        return null;
    }

    public List<T> GetBehaviours<T>() where T : StateBehaviour
    {
        var list = new List<T>();
        if (_controller is null) return list;
        foreach (var s in _controller.States)
            foreach (var b in BehavioursOf(s))
                if (b is T t) list.Add(t);
        return list;
    }

    protected internal override void OnEnable()
    {
        CurrentState = null;
        StateTime = 0;
        _system = Owner.Runtime.GetSystem<AnimationSystem>();
        _system.Add(this);
    }

    protected internal override void OnDisable() => _system?.Remove(this);

    /// <summary>One frame: enter the default state or advance the current one, then take at most one transition.</summary>
    internal void Tick(float dt)
    {
        if (_controller is null) return;
        if (CurrentState is null)
        {
            var first = _controller.DefaultState;
            if (first is null) return;
            SwitchTo(first);
        }
        else
        {
            StateTime += dt * Speed * CurrentState.Speed;
            var state = CurrentState;
            foreach (var b in BehavioursOf(state)) Guard(b, state, 1);
        }
        var taken = FindTransition();
        if (taken is null) return;
        foreach (var c in taken.Conditions)
            if (c.Mode == AnimatorConditionMode.If) _triggers.Remove(c.Parameter);
        SwitchTo(taken.To);
    }

    private AnimatorTransition? FindTransition()
    {
        var current = CurrentState!;
        foreach (var t in _controller!.AnyStateTransitions)
        {
            if (t.To == current && !t.CanTransitionToSelf) continue;
            if (Holds(t)) return t;
        }
        foreach (var t in current.Transitions)
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c) => c.Mode switch
    {
        AnimatorConditionMode.If => IsOn(c.Parameter),
        AnimatorConditionMode.IfNot => !IsOn(c.Parameter),
        AnimatorConditionMode.Greater => Number(c.Parameter) > c.Threshold,
        AnimatorConditionMode.Less => Number(c.Parameter) < c.Threshold,
        AnimatorConditionMode.Equals => Number(c.Parameter) == c.Threshold,
        AnimatorConditionMode.NotEqual => Number(c.Parameter) != c.Threshold,
        _ => false,
    };

    private bool IsOn(string name) => _triggers.Contains(name) || (_bools.TryGetValue(name, out var b) && b);

    private float Number(string name) => _ints.TryGetValue(name, out var i) ? i : _floats.TryGetValue(name, out var f) ? f : 0f;

    private void SwitchTo(AnimatorState next)
    {
        var previous = CurrentState;
        if (previous is not null)
        {
            foreach (var b in BehavioursOf(previous)) Guard(b, previous, 2);
            Raise(StateExited, previous);
        }
        CurrentState = next;
        StateTime = 0;
        StateEnterCount++;
        foreach (var b in BehavioursOf(next)) Guard(b, next, 0);
        Raise(StateEntered, next);
    }

    private StateBehaviour[] BehavioursOf(AnimatorState state)
    {
        if (_behaviourVersion != state.Controller.Version)
        {
            _behaviours.Clear();
            _behaviourVersion = state.Controller.Version;
        }
        if (_behaviours.TryGetValue(state, out var made)) return made;
        var factories = state.BehaviourFactories;
        made = factories.Count == 0 ? NoBehaviours : new StateBehaviour[factories.Count];
        for (int i = 0; i < factories.Count; i++) made[i] = factories[i]();
        _behaviours[state] = made;
        return made;
    }

    private void Guard(StateBehaviour b, AnimatorState state, int what)
    {
        try
        {
            switch (what)
            {
                case 0: b.OnStateEnter(this, state); break;
                case 1: b.OnStateUpdate(this, state); break;
                default: b.OnStateExit(this, state); break;
            }
        }
        catch (Exception ex)
        {
            Owner.Runtime.Log.Exception(ex, $"{b.GetType().Name} on state {state.Name} of {Owner.Name}");
        }
    }

    private void Raise(Action<AnimatorState>? handler, AnimatorState state)
    {
        if (handler is null) return;
        try
        {
            handler(state);
        }
        catch (Exception ex)
        {
            Owner.Runtime.Log.Exception(ex, $"animator event of {Owner.Name}");
        }
    }
}
