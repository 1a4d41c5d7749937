using System.Diagnostics;
using Manor.Engine;

namespace Manor.Testing;

/// <summary>
/// One engine runtime in the test's own load context, on a fake clock (fixed 1/60 s frames) with a
/// temporary data folder that is deleted on dispose. For game tests that need one runtime; several
/// clients go through <see cref="HeadlessClient"/> instead, since <see cref="Runtime.Current"/> is
/// one static per load context.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly int _seed;
    private readonly bool _logToConsole;
    private bool _disposed;

    public TestHost(int seed = 1, bool logToConsole = false)
    {
        _seed = seed;
        _logToConsole = logToConsole;
        DataDirectory = TempFolders.Create("host");
        Runtime = CreateRuntime();
    }

    public Runtime Runtime { get; private set; }

    /// <summary>The runtime's data folder: stored settings and the log file live here.</summary>
    public string DataDirectory { get; }

    /// <summary>Real time slept after every frame, so loopback UDP handled on other threads can arrive.</summary>
    public TimeSpan FrameSleep { get; set; }

    public IReadOnlyList<string> LogLines => Runtime.Log.Lines.ToList();

    public bool LogContains(string line) => Runtime.Log.Contains(line);

    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Runtime.Step(FrameSeconds);
        StepLoop.Sleep(FrameSleep);
    }

    public void StepFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds) => StepFrames(StepLoop.FramesFor(seconds, FrameSeconds));

    /// <summary>Steps until the condition holds (checked before the first frame and after each); false after <paramref name="maxSeconds"/> of game time.</summary>
    public bool TryStepUntil(Func<bool> condition, double maxSeconds)
        => StepLoop.Run(Step, condition, StepLoop.FramesFor(maxSeconds, FrameSeconds), out _);

    /// <summary>Like <see cref="TryStepUntil"/> but throws a <see cref="TimeoutException"/> naming the condition, with the last log lines.</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds, string? description = null)
    {
        var real = Stopwatch.StartNew();
        if (StepLoop.Run(Step, condition, StepLoop.FramesFor(maxSeconds, FrameSeconds), out int frames)) return;
        throw StepLoop.Timeout(description, maxSeconds, frames, real, [("the host", LogLines)]);
    }

    /// <summary>Disposes the runtime and makes a fresh one on the same data folder, as a player quitting and starting again.</summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Runtime.Dispose();
        Runtime = CreateRuntime();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose();
        TempFolders.Delete(DataDirectory);
    }

    private Runtime CreateRuntime()
        => Runtime.Create(new RuntimeOptions { DataDirectory = DataDirectory, RandomSeed = _seed, LogToConsole = _logToConsole });
}
