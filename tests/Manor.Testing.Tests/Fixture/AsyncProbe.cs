using Manor.Engine;

namespace Manor.Testing.Fixture;

/// <summary>Game code that awaits an engine delay from a call made outside a frame, as a click handler does.</summary>
public static class AsyncProbe
{
    public static int ResumedOnThread;
    public static long ResumedAtFrame = -1;

    public static void Start(int milliseconds) => _ = Run(milliseconds);

    private static async Task Run(int milliseconds)
    {
        await EngineTask.Delay(milliseconds);
        ResumedOnThread = Environment.CurrentManagedThreadId;
        ResumedAtFrame = Runtime.Current.Time.FrameCount;
    }
}
