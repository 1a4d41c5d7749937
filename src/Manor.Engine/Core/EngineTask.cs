namespace Manor.Engine;

/// <summary>Delays for async code that must resume on the main thread, measured on the unscaled clock.</summary>
public static class EngineTask
{
    /// <summary>Completes after <paramref name="milliseconds"/> of unscaled engine time, inside a frame.</summary>
    public static Task Delay(int milliseconds) => Runtime.Current.Timers.Delay(milliseconds);

    /// <summary>Completes at the next frame.</summary>
    public static Task NextFrame() => Runtime.Current.Timers.Delay(0);
}
