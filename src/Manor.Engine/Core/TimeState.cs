namespace Manor.Engine;

/// <summary>The runtime's clocks. Game time is scaled by <see cref="TimeScale"/>; unscaled time is not.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims for; -1 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be finite and not negative.");
    }

    internal double FixedAccumulator;
}
