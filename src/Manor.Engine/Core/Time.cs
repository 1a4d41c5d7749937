namespace Manor.Engine;

/// <summary>Clocks of the current runtime.</summary>
public static class Time
{
    private static TimeState State => Runtime.Current.Time;

    /// <summary>Scaled seconds of the current frame (the fixed step inside physics steps).</summary>
    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float TimeSinceStart => (float)State.Time;
    public static float UnscaledTimeSinceStart => (float)State.UnscaledTime;
    public static float FixedDeltaTime => State.FixedDeltaTime;
    public static long FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }
}
