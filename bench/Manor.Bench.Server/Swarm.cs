using System.Diagnostics;

namespace Manor.Bench.Server;

/// <summary>All bots of a run, grouped in rooms; a few bench threads send for them while streaming.</summary>
internal sealed class Swarm : IDisposable
{
    private static readonly TimeSpan SetupTimeout = TimeSpan.FromSeconds(60);

    private readonly BenchSettings _settings;
    private readonly Window _window = new();

    public Swarm(BenchSettings settings)
    {
        _settings = settings;
        Bots = new Bot[settings.Bots];
        for (int i = 0; i < Bots.Length; i++)
        {
            Bots[i] = new Bot(i, i / settings.BotsPerRoom, Bots) { Recorder = new Recorder(_window) };
        }
    }

    public Bot[] Bots { get; }

    public IEnumerable<Bot> Hosts => Bots.Where(b => b.Index % _settings.BotsPerRoom == 0);

    public IEnumerable<Bot> Guests => Bots.Where(b => b.Index % _settings.BotsPerRoom != 0);

    public void ConnectAll(int port, string key)
    {
        foreach (Bot bot in Bots)
        {
            bot.Connect(port, key);
        }

        WaitUntil(() => Bots.All(b => b.Peer is not null), "all bots connected");
    }

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > SetupTimeout)
            {
                throw new TimeoutException("Bench setup timed out waiting for: " + what);
            }

            Thread.Sleep(2);
        }
    }

    /// <summary>Streams positions and events from every bot for warm-up plus window, then drains.</summary>
    public StreamResult Stream()
    {
        long interval = Stopwatch.Frequency / _settings.PositionHz;
        long start = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        var random = new Random(7);
        foreach (Bot bot in Bots)
        {
            // Spread the sends over the interval, as real clients are not in step.
            bot.NextSend = start + random.NextInt64(interval);
        }

        using var stop = new CancellationTokenSource();
        var threads = new Thread[_settings.BotThreads];
        double eventChance = 1.0 / (_settings.EventEverySeconds * _settings.PositionHz);
        for (int t = 0; t < threads.Length; t++)
        {
            Bot[] mine = Bots.Where(b => b.Index % threads.Length == t).ToArray();
            int seed = t;
            threads[t] = new Thread(() => Drive(mine, interval, eventChance, seed, stop.Token)) { IsBackground = true, Name = "bench-bots-" + t };
            threads[t].Start();
        }

        Thread.Sleep(TimeSpan.FromSeconds(_settings.WarmupSeconds));
        int sentBefore = Bots.Sum(b => b.PositionsSent);
        _window.Open();
        var measured = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(_settings.MeasureSeconds));
        _window.Close();
        double seconds = measured.Elapsed.TotalSeconds;
        int sentInWindow = Bots.Sum(b => b.PositionsSent) - sentBefore;
        stop.Cancel();
        foreach (Thread t in threads)
        {
            t.Join();
        }

        // Let the last relays land before reading the counts.
        Thread.Sleep(300);
        Recorder[] recorders = Bots.Select(b => b.Recorder!).ToArray();
        return new StreamResult(
            seconds,
            sentInWindow,
            Bots.Sum(b => (long)b.PositionsSent),
            recorders.Sum(r => r.PositionsReceived),
            recorders.Sum(r => r.Events),
            recorders.SelectMany(r => r.Latencies).ToArray());
    }

    public void Dispose()
    {
        foreach (Bot bot in Bots)
        {
            bot.Dispose();
        }
    }

    private static void Drive(Bot[] bots, long interval, double eventChance, int seed, CancellationToken stop)
    {
        var random = new Random(seed);
        while (!stop.IsCancellationRequested)
        {
            long now = Stopwatch.GetTimestamp();
            long nextDue = long.MaxValue;
            foreach (Bot bot in bots)
            {
                if (now >= bot.NextSend)
                {
                    bot.SendPosition(Stopwatch.GetTimestamp());
                    bot.NextSend += interval;
                    if (random.NextDouble() < eventChance)
                    {
                        bot.SendDoorEvent((byte)random.Next(64));
                    }
                }

                nextDue = Math.Min(nextDue, bot.NextSend);
            }

            // Sends need only millisecond precision (the send time itself is stamped exactly), and a
            // wait below 1 ms would return at once and spin.
            long waitMs = (nextDue - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            stop.WaitHandle.WaitOne((int)Math.Clamp(waitMs, 1, 50));
        }
    }
}
