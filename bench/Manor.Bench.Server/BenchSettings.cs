namespace Manor.Bench.Server;

/// <summary>Command-line settings of one bench run.</summary>
internal sealed record BenchSettings
{
    public int Rooms { get; init; } = 100;

    public int BotsPerRoom { get; init; } = 4;

    public int PositionHz { get; init; } = 20;

    /// <summary>Mean seconds between two world events (a door opened) of one bot.</summary>
    public double EventEverySeconds { get; init; } = 5;

    public double WarmupSeconds { get; init; } = 1;

    public double MeasureSeconds { get; init; } = 10;

    public int BotThreads { get; init; } = 4;

    /// <summary>Sleep between two polls of either relay; 1 ms is the game server's default.</summary>
    public int PollIntervalMs { get; init; } = Manor.Server.ServerDefaults.PollIntervalMs;

    /// <summary>Runs of the pair (bare relay, then game server); more than one shows the machine's noise.</summary>
    public int Repeat { get; init; } = 1;

    public int Bots => Rooms * BotsPerRoom;

    public static BenchSettings Parse(string[] args)
    {
        var s = new BenchSettings();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            s = args[i] switch
            {
                "--rooms" => s with { Rooms = int.Parse(v) },
                "--bots-per-room" => s with { BotsPerRoom = int.Parse(v) },
                "--hz" => s with { PositionHz = int.Parse(v) },
                "--event-every" => s with { EventEverySeconds = double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) },
                "--warmup" => s with { WarmupSeconds = double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) },
                "--seconds" => s with { MeasureSeconds = double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) },
                "--threads" => s with { BotThreads = int.Parse(v) },
                "--poll-ms" => s with { PollIntervalMs = int.Parse(v) },
                "--repeat" => s with { Repeat = int.Parse(v) },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }

        return s;
    }
}
