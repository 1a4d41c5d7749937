namespace Manor.Engine.Animation;

/// <summary>
/// A rule to go from one state (or from any state) to another. It is taken when all its conditions hold
/// and, with an exit time, once the state has played that share of its length. Triggers it tests are
/// consumed when it is taken. Transitions are instant.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Share of the source state's length (1 = one full play) after which the transition may be taken.</summary>
    public float ExitTime { get; private set; }

    /// <summary>For transitions from any state: whether it may re-enter the state the animator is already in. Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(AnimatorConditionMode.If, trigger);
    public AnimatorTransition WhenTrue(string parameter) => When(AnimatorConditionMode.If, parameter);
    public AnimatorTransition WhenFalse(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(AnimatorConditionMode.NotEqual, parameter, value);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(AnimatorConditionMode.Greater, parameter, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(AnimatorConditionMode.Less, parameter, value);

    /// <summary>Waits until the source state has played <paramref name="normalizedTime"/> of its length.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = MathF.Max(0f, normalizedTime);
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any State"} -> {To.Name}";
}
