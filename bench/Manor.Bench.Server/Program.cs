using System.Diagnostics;
using System.Globalization;
using Manor.Protocol;
using Manor.Server;
using static Manor.Protocol.PacketsCMD;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Bench.Server;

/// <summary>
/// Relay throughput and latency of the game server against a bare LiteNetLib relay of the same bytes:
/// rooms of bots streaming positions at a fixed rate plus occasional door events, measured in one run.
/// </summary>
public static class Program
{
    private const string Key = "BenchKey";

    public static int Main(string[] args)
    {
        BenchSettings settings = BenchSettings.Parse(args);
        Console.WriteLine(
            $"{settings.Rooms} rooms x {settings.BotsPerRoom} bots, positions at {settings.PositionHz} Hz, a door event every ~{settings.EventEverySeconds} s per bot; " +
            $"{settings.WarmupSeconds} s warm-up, {settings.MeasureSeconds} s measured, {settings.BotThreads} bot threads, poll every {settings.PollIntervalMs} ms, {Environment.ProcessorCount} cores");

        bool pass = true;
        for (int run = 1; run <= settings.Repeat; run++)
        {
            if (settings.Repeat > 1)
            {
                Console.WriteLine($"-- run {run} of {settings.Repeat}");
            }

            StreamResult bare = Measure("bare LiteNetLib relay", settings, () => RunBare(settings));
            ServerCounters counters = default;
            StreamResult server = Measure("GameServer", settings, () =>
            {
                (StreamResult result, counters) = RunGameServer(settings);
                return result;
            });

            double ratio = server.RelayedPerSecond / bare.RelayedPerSecond;
            double p99 = server.PercentileMs(0.99);
            bool ok = ratio >= 0.8 && p99 < 5;
            pass &= ok;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"throughput GameServer / bare {ratio:0.000} (target >= 0.8), GameServer p99 {p99:0.00} ms (target < 5 ms): {(ok ? "PASS" : "FAIL")}"));
            Console.WriteLine(
                $"GameServer counters: received {counters.PacketsReceived}, relayed {counters.PacketsRelayed}, malformed {counters.DroppedMalformed}, " +
                $"rate-limited {counters.DroppedRateLimited}, not allowed {counters.DroppedNotAllowed}, handler errors {counters.HandlerErrors}");
        }

        return pass ? 0 : 1;
    }

    private static StreamResult Measure(string name, BenchSettings settings, Func<StreamResult> run)
    {
        int gcBefore = GC.CollectionCount(0);
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        StreamResult result = run();
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        int receivers = settings.BotsPerRoom - 1;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name,-22} relayed {result.RelayedPerSecond,7:0}/s (offered {result.PositionsSentInWindow * receivers / result.WindowSeconds:0} positions/s + events), " +
            $"loss {result.Loss(receivers):0.000%}, latency median {result.PercentileMs(0.5):0.00} ms, p90 {result.PercentileMs(0.9):0.00}, " +
            $"p99 {result.PercentileMs(0.99):0.00}, p99.9 {result.PercentileMs(0.999):0.00}, max {result.PercentileMs(1):0.00} ms; " +
            $"process CPU {cpu:0.0} cores, {GC.CollectionCount(0) - gcBefore} gen0 GCs"));
        return result;
    }

    private static StreamResult RunBare(BenchSettings settings)
    {
        using var relay = new BareRelay(Key, settings.PollIntervalMs);
        using var swarm = new Swarm(settings);
        swarm.ConnectAll(relay.Port, Key);
        foreach (Bot bot in swarm.Bots)
        {
            bot.SendRaw([BareRelay.JoinMarker, (byte)bot.Group, (byte)(bot.Group >> 8)]);
        }

        Swarm.WaitUntil(() => relay.Joined == settings.Bots, "all bots joined their group");
        return swarm.Stream();
    }

    private static (StreamResult Result, ServerCounters Counters) RunGameServer(BenchSettings settings)
    {
        using GameServerHandle handle = GameServer.StartBackground(new GameServerOptions
        {
            Port = 0,
            ConnectionKey = Key,
            MaxPeers = Math.Max(ServerDefaults.MaxPeers, settings.Bots + 16),
            PollIntervalMs = settings.PollIntervalMs,
        });
        using var swarm = new Swarm(settings);
        swarm.ConnectAll(handle.Port, Key);

        // Each room goes through the real start: create, join by identifier, start, loaded, game data.
        foreach (Bot host in swarm.Hosts)
        {
            host.Send(PT.CMD_CreateLobi, new CMD_CreateLobi("bench", 1, (byte)settings.BotsPerRoom, true, "host" + host.Index, 0), LiteNetLib.DeliveryMethod.ReliableUnordered);
        }

        Swarm.WaitUntil(() => swarm.Hosts.All(b => b.LobbyEntries == 1), "hosts in their rooms");
        foreach (Bot host in swarm.Hosts)
        {
            host.SendInfo(Code.CMD_RequestLobbyDatas);
        }

        Swarm.WaitUntil(() => swarm.Hosts.All(b => b.RoomId is not null), "room identifiers");
        foreach (Bot guest in swarm.Guests)
        {
            string roomId = swarm.Bots[guest.Group * settings.BotsPerRoom].RoomId!;
            guest.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(roomId, "bot" + guest.Index, 1), LiteNetLib.DeliveryMethod.ReliableUnordered);
        }

        Swarm.WaitUntil(() => swarm.Guests.All(b => b.LobbyEntries == 1), "guests in their rooms");
        foreach (Bot host in swarm.Hosts)
        {
            host.SendInfo(Code.CMD_StartGame);
        }

        Swarm.WaitUntil(() => swarm.Bots.All(b => b.InGame), "every room started");
        foreach (Bot bot in swarm.Bots)
        {
            bot.SendInfo(Code.CMD_LoadedGameScene);
        }

        Swarm.WaitUntil(() => swarm.Hosts.All(b => b.AskedForGameDatas), "hosts asked for game data");
        var datas = new CMD_GameDatas([1, 2, 3, 4], [0, 0, 0, 0], [5, 6, 7, 8], [0, 90, 180, 270], ["keys"], [1]);
        foreach (Bot host in swarm.Hosts)
        {
            host.Send(PT.CMD_GameDatas, datas, LiteNetLib.DeliveryMethod.ReliableUnordered);
        }

        Swarm.WaitUntil(() => swarm.Bots.All(b => b.HasGameDatas), "game data everywhere");
        StreamResult result = swarm.Stream();
        return (result, handle.Server.Counters);
    }
}
