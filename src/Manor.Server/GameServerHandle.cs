namespace Manor.Server;

/// <summary>A <see cref="GameServer"/> polled on its own thread; disposing it stops the server and waits for the thread.</summary>
public sealed class GameServerHandle : IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _stop;
    private readonly Task _loop;
    private bool _disposed;

    internal GameServerHandle(GameServer server, CancellationTokenSource stop, Task loop)
    {
        Server = server;
        _stop = stop;
        _loop = loop;
    }

    /// <summary>The running server. Read its properties and counters; do not poll it yourself.</summary>
    public GameServer Server { get; }

    public int Port => Server.Port;

    /// <summary>Completes when the poll loop ends (after <see cref="Dispose"/>, or if it failed).</summary>
    public Task Completion => _loop;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Cancel();
        try
        {
            _loop.Wait(StopWait);
        }
        catch (AggregateException)
        {
            // The loop already logged its failure; disposal must not throw.
        }

        Server.Stop();
        _stop.Dispose();
    }
}
