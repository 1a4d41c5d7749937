namespace Manor.Bench.Server;

/// <summary>Receive-side figures of one bot; only its pumping thread writes them, the driver reads them after.</summary>
internal sealed class Recorder
{
    private readonly Window _window;

    public Recorder(Window window) => _window = window;

    public bool Measuring => _window.IsOpen;

    public long PositionsReceived { get; set; }

    /// <summary>Of those, positions their sender sent inside the window (received at any time).</summary>
    public long WindowPositionsReceived { get; set; }

    /// <summary>Relays other than positions (yaw, animation, doors, items) received inside the window.</summary>
    public long Others { get; set; }

    /// <summary>Relay latencies of positions received inside the window, in Stopwatch ticks.</summary>
    public List<long> Latencies { get; } = new(1 << 12);

    /// <summary>For the same positions, the time until the kernel queued them on the bot's socket (lean client only).</summary>
    public List<long> ToSocket { get; } = new(1 << 12);

    public void Add(long ticks, long toSocket)
    {
        Latencies.Add(ticks);
        if (toSocket >= 0)
        {
            ToSocket.Add(toSocket);
        }
    }
}
