namespace Manor.Engine.Animation;

/// <summary>A state of an <see cref="AnimatorController"/>: a named clip of some length, looping or not.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<Func<StateBehaviour>> _behaviours = new();

    internal AnimatorState(AnimatorController controller, string name, float length, bool loop)
    {
        Controller = controller;
        Name = name;
        Length = length;
        Loop = loop;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Playback rate of this state (times the animator's own speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Free label for grouping states (the desktop may pick poses by it).</summary>
    public string Tag { get; set; } = string.Empty;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal IReadOnlyList<Func<StateBehaviour>> BehaviourFactories => _behaviours;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Controller != Controller) throw new ArgumentException("The target state belongs to another controller.", nameof(to));
        var t = new AnimatorTransition(this, to);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour; every animator using the controller gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateBehaviour, new() => AddBehaviour(static () => new T());

    public AnimatorState AddBehaviour(Func<StateBehaviour> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _behaviours.Add(factory);
        Controller.Version++;
        return this;
    }

    public override string ToString() => Name;
}
