namespace Manor.Engine;

/// <summary>Yield from a routine to wait this many seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait this many unscaled seconds (runs during a pause).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield from a routine to resume in the next physics step instead of the next frame.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}
