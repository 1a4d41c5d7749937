using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Manor.Testing;

/// <summary>
/// Several <see cref="HeadlessClient"/>s in one test, stepped together: each round steps every
/// client one frame in turn, then calls <see cref="Poll"/> (a server the test owns), then sleeps
/// <see cref="RoundSleep"/> of real time so loopback UDP gets through. Disposing stops every client
/// and unloads their contexts.
/// </summary>
public sealed class MultiClientHarness : IDisposable
{
    private readonly List<HeadlessClient> _clients = new();
    private bool _disposed;

    /// <summary>
    /// Starts <paramref name="count"/> clients named "A", "B", ... with seeds 1, 2, ...;
    /// <paramref name="configure"/> may change each one's options (index, defaults) -> options.
    /// </summary>
    public MultiClientHarness(int count, Func<int, HeadlessClientOptions, HeadlessClientOptions>? configure = null, Action? poll = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        Poll = poll;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var defaults = new HeadlessClientOptions { Name = ClientName(i), Seed = i + 1 };
                Add(configure?.Invoke(i, defaults) ?? defaults);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public IReadOnlyList<HeadlessClient> Clients => _clients;

    public HeadlessClient this[int index] => _clients[index];

    public int Count => _clients.Count;

    /// <summary>Called once per round after the clients stepped; e.g. () => server.Poll().</summary>
    public Action? Poll { get; set; }

    /// <summary>Real time slept at the end of each round.</summary>
    public TimeSpan RoundSleep { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>Rounds stepped so far.</summary>
    public long Rounds { get; private set; }

    /// <summary>Frame length of the fake clock: the first client's (every round is one frame of each).</summary>
    public float FrameSeconds => _clients[0].FrameSeconds;

    /// <summary>Adds one more client; it takes part from the next round on.</summary>
    public HeadlessClient Add(HeadlessClientOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var client = new HeadlessClient(options with { FrameSleep = TimeSpan.Zero });
        _clients.Add(client);
        return client;
    }

    /// <summary>One frame of every client still running (a test may stop one: a player who quits), the poll, the pause.</summary>
    public void StepRound()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        foreach (var client in _clients)
            if (!client.IsDisposed) client.StepOnce();
        Poll?.Invoke();
        Rounds++;
        StepLoop.Sleep(RoundSleep);
    }

    public void StepAll(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) StepRound();
    }

    public void StepAllSeconds(double seconds) => StepAll(StepLoop.FramesFor(seconds, FrameSeconds));

    /// <summary>Rounds until the condition holds (checked before the first and after each); false after <paramref name="maxSeconds"/> of game time.</summary>
    public bool TryStepAllUntil(Func<bool> condition, double maxSeconds)
        => StepLoop.Run(StepRound, condition, StepLoop.FramesFor(maxSeconds, FrameSeconds), out _);

    /// <summary>Like <see cref="TryStepAllUntil"/> but throws a <see cref="TimeoutException"/> naming the condition, with each client's last log lines.</summary>
    public void StepAllUntil(Func<bool> condition, double maxSeconds, string? description = null)
    {
        var real = Stopwatch.StartNew();
        if (StepLoop.Run(StepRound, condition, StepLoop.FramesFor(maxSeconds, FrameSeconds), out int frames)) return;
        throw StepLoop.Timeout(description, maxSeconds, frames, real,
            _clients.Where(static c => !c.IsDisposed).Select(static c => ($"client {c.Name}", c.LogLines)).ToList());
    }

    /// <summary>After dispose: collects until every client's contexts have unloaded, or the time runs out.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool WaitForUnload(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        foreach (var client in _clients)
        {
            var left = end - DateTime.UtcNow;
            if (!client.WaitForUnload(left > TimeSpan.Zero ? left : TimeSpan.Zero)) return false;
        }
        return true;
    }

    private static string ClientName(int index)
        => index < 26 ? ((char)('A' + index)).ToString() : "C" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        List<Exception>? failures = null;
        foreach (var client in _clients)
        {
            try
            {
                client.Dispose();
            }
            catch (Exception ex)
            {
                (failures ??= new()).Add(ex);
            }
        }
        if (failures is not null) throw new AggregateException("Some clients failed to stop.", failures);
    }
}
