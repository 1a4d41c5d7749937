using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>Command-line settings of one bench run.</summary>
internal sealed record BenchSettings
{
    /// <summary>"match" (the full match stream), "positions" (positions only) or "soak" (match load beside abuse).</summary>
    public string Scenario { get; init; } = "match";

    /// <summary>Loads to run, in rooms; each is measured for every relay in turn.</summary>
    public int[] RoomCounts { get; init; } = [100];

    public int BotsPerRoom { get; init; } = 4;

    public int PositionHz { get; init; } = 20;

    /// <summary>Mean seconds between two door events of one bot.</summary>
    public double EventEverySeconds { get; init; } = 5;

    public double WarmupSeconds { get; init; } = 2;

    public double MeasureSeconds { get; init; } = 10;

    /// <summary>Bench threads that drive the bots (each pumps a share of them in manual mode).</summary>
    public int BotThreads { get; init; } = 6;

    /// <summary>Sleep between two polls of either relay; 1 ms is the game server's default.</summary>
    public int PollIntervalMs { get; init; } = Manor.Server.ServerDefaults.PollIntervalMs;

    /// <summary>Runs of each relay at each load; more than one shows the machine's noise (min/median/max).</summary>
    public int Repeat { get; init; } = 1;

    /// <summary>
    /// Relays to measure: "bare", "game" (GameServer as configured), "game1" (GameServer on one socket),
    /// "direct" and "direct1" (the same with packets handled on the transport's threads); any socket count
    /// after "game" or "direct" ("direct6") sets that relay's sockets.
    /// </summary>
    public string[] Servers { get; init; } = ["bare", "game1", "game", "direct"];

    /// <summary>GameServer sockets for "game"; 0 is the server's automatic choice (one per four processors, at most four).</summary>
    public int TransportSockets { get; init; }

    public bool NativeSockets { get; init; }

    /// <summary>Runtime switches for the relay processes only ("DOTNET_gcServer=1,..."), over the dedicated program's own.</summary>
    public (string Name, string Value)[] RelayEnvironment { get; init; } = [];

    /// <summary>Whether the soak's server handles packets on the transport's threads (the dedicated program's form).</summary>
    public bool SoakDirect { get; init; }

    /// <summary>The bots' client in this swarm: "lean" (the bench's own wire client, many per thread) or "netmanager" (a LiteNetLib client per bot).</summary>
    public string Client { get; init; } = "lean";

    /// <summary>Clients to measure, each beside the others at every load (the first one also drives the soak).</summary>
    public string[] Clients { get; init; } = ["lean"];

    /// <summary>
    /// How a lean bot thread waits: "socket" (woken by the first datagram to arrive) or "timer" (naps
    /// <see cref="LeanNapMicroseconds"/>, then takes all that is ready).
    /// </summary>
    public string LeanWait { get; init; } = "timer";

    public int LeanNapMicroseconds { get; init; } = 500;

    /// <summary>CPUs the relay process is held to (a taskset list such as "0-3"); empty leaves it free.</summary>
    public string RelayCpus { get; init; } = string.Empty;

    public static BenchSettings Parse(string[] args)
    {
        var s = new BenchSettings();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            s = args[i] switch
            {
                "--scenario" => s with { Scenario = v },
                "--rooms" => s with { RoomCounts = v.Split(',').Select(int.Parse).ToArray() },
                "--bots-per-room" => s with { BotsPerRoom = int.Parse(v, CultureInfo.InvariantCulture) },
                "--hz" => s with { PositionHz = int.Parse(v, CultureInfo.InvariantCulture) },
                "--event-every" => s with { EventEverySeconds = double.Parse(v, CultureInfo.InvariantCulture) },
                "--warmup" => s with { WarmupSeconds = double.Parse(v, CultureInfo.InvariantCulture) },
                "--seconds" => s with { MeasureSeconds = double.Parse(v, CultureInfo.InvariantCulture) },
                "--threads" => s with { BotThreads = int.Parse(v, CultureInfo.InvariantCulture) },
                "--poll-ms" => s with { PollIntervalMs = int.Parse(v, CultureInfo.InvariantCulture) },
                "--repeat" => s with { Repeat = int.Parse(v, CultureInfo.InvariantCulture) },
                "--servers" => s with { Servers = ParseServers(v) },
                "--sockets" => s with { TransportSockets = int.Parse(v, CultureInfo.InvariantCulture) },
                "--native" => s with { NativeSockets = bool.Parse(v) },
                "--relay-env" => s with { RelayEnvironment = ParseEnvironment(v) },
                "--soak-direct" => s with { SoakDirect = bool.Parse(v) },
                "--client" => s with { Clients = v.Split(','), Client = v.Split(',')[0] },
                "--relay-cpus" => s with { RelayCpus = v },
                "--lean-wait" => s with { LeanWait = v },
                "--lean-nap-us" => s with { LeanNapMicroseconds = int.Parse(v, CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }

        if (s.Scenario is not ("match" or "positions" or "soak"))
        {
            throw new ArgumentException("--scenario must be match, positions or soak");
        }

        if (s.LeanWait is not ("socket" or "timer"))
        {
            throw new ArgumentException("--lean-wait must be socket or timer");
        }

        if (s.Clients.Any(c => c is not ("netmanager" or "lean")))
        {
            throw new ArgumentException("--client must be netmanager or lean");
        }

        return s;
    }

    private static (string, string)[] ParseEnvironment(string list)
        => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pair => pair.Split('=', 2) is [{ Length: > 0 } name, string value] && name.StartsWith("DOTNET_", StringComparison.Ordinal)
                ? (name, value)
                : throw new ArgumentException($"--relay-env takes DOTNET_NAME=VALUE pairs, not \"{pair}\""))
            .ToArray();

    private static string[] ParseServers(string list)
    {
        string[] servers = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string name in servers)
        {
            if (!System.Text.RegularExpressions.Regex.IsMatch(name, "^(bare|game[1-9]?|direct[1-9]?)$"))
            {
                throw new ArgumentException($"Unknown relay \"{name}\" in --servers: bare, game, direct, or game/direct with a socket count (direct6)");
            }
        }

        return servers;
    }
}
