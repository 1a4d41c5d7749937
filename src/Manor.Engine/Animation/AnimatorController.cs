namespace Manor.Engine.Animation;

/// <summary>
/// States, transitions and declared parameters, made in code and shared by any number of animators.
/// The first state added is the default unless <see cref="DefaultState"/> says otherwise.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private AnimatorState? _default;

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    internal int Version;

    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value is not null && value.Controller != this) throw new ArgumentException("The state belongs to another controller.", nameof(value));
            _default = value;
        }
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetState(name) is not null) throw new InvalidOperationException($"State '{name}' already exists.");
        var s = new AnimatorState(this, name, float.IsFinite(length) && length > 0 ? length : 0f, loop);
        _states.Add(s);
        _default ??= s;
        Version++;
        return s;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition checked from every state, before the current state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Controller != this) throw new ArgumentException("The target state belongs to another controller.", nameof(to));
        var t = new AnimatorTransition(null, to);
        _anyState.Add(t);
        return t;
    }

    /// <summary>Declares a parameter; animators given this controller start with its default value.</summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public override string ToString() => Name;
}
