/*
 * Checks that a game server in a child process keeps serving normal rooms while misbehaving
 * clients press on it. Run starts the child, brings in a Swarm of playing bots and takes
 * baselines, then creates Abuse, whose own thread drives the bad clients until Stop. Swarm.Stream
 * carries the measured load and a timer samples memory beside it. The order matters: baselines
 * come before the abuse, the abuse stops before its counters are read, and the forced collection
 * comes after the memory reading used for the verdict.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using static Manor.Protocol.PacketsCMD;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Bench.Server;

/// <summary>
/// The legitimate match load beside every abuse at once, against the game server with its default limits
/// (loopback held to the per-address cap; each household of the load has its own 127.x address): a list
/// flood from clients that never acknowledge, create/leave cycling, idle connections, junk datagrams and
/// garbage packets. Reports lost relays, latency, RSS over time and sends per second.
/// </summary>
internal static class Soak
{
    private const int ListFlooders = 4;
    private const int Cyclers = 4;
    /// <summary>
    /// Idle connections come in two shapes: 32 x 8 = 256 spread thinly over addresses, and 100
    /// crowded on a single one, 356 in all.
    /// </summary>
    private const int IdleAddresses = 32;
    private const int IdlePerAddress = 8;
    private const int IdleFromOneAddress = 100;
    private const int GarbageSenders = 2;

    public static int Run(BenchSettings settings)
    {
        int rooms = settings.RoomCounts[0];
        // The using variables are disposed in reverse order: sampler, abuse, swarm and last the
        // child, so the server process outlives its clients.
        using var child = new ServerChild(settings.SoakDirect ? "direct" : "game", settings, settings.TransportSockets, soak: true);
        double rssStart = child.RssMb();
        using var swarm = new Swarm(settings, rooms, r => new IPAddress([127, 1, (byte)(r / 250), (byte)((r % 250) + 1)]));
        swarm.ConnectAll(child.Port, ServeMode.Key);
        swarm.EnterRooms();
        double rssReady = child.RssMb();
        // Taken with the rooms already playing, so the later comparison leaves out what the normal
        // load needed to get started.
        Dictionary<string, long> inside0 = child.Inspect();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server RSS {rssStart:0} MB at start, {rssReady:0} MB with {rooms} rooms playing"));

        using var abuse = new Abuse(child.Port);
        var rssSeries = new List<double>();
        long sent0 = 0;
        long wall0 = 0;
        TimeSpan cpu0 = default;
        Dictionary<string, long> end = [];
        double seconds = 0;
        var heapSeries = new List<long>();
        // Runs on pool threads, at once and then every 5 seconds. The lock keeps overlapping
        // callbacks from mixing their samples, and ServerChild's own lock keeps each question
        // paired with its reply while the main thread asks too.
        using var sampler = new Timer(
            _ =>
            {
                lock (rssSeries)
                {
                    rssSeries.Add(child.RssMb());
                    heapSeries.Add(child.Stats().GetValueOrDefault("heapmb"));
                }
            },
            null,
            0,
            5000);
        // The first callback stores the starting marks; the second fixes the elapsed time and the
        // final counters. Sends per second is the difference of the two sent readings over that
        // time.
        StreamResult result = swarm.Stream(
            () =>
            {
                sent0 = child.Stats().GetValueOrDefault("sent");
                cpu0 = child.CpuTime();
                wall0 = Stopwatch.GetTimestamp();
            },
            () =>
            {
                seconds = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
                end = child.Stats();
            });
        // The floor avoids a division by zero should seconds still be 0.
        double cores = (child.CpuTime() - cpu0).TotalSeconds / Math.Max(seconds, 1e-9);
        abuse.Stop();
        double rssEnd = child.RssMb();
        // Forces a full collection in the child, so it has to follow the rssEnd reading: the
        // verdict judges memory as the run left it, and the figures after collection are only
        // reported.
        long liveAfterGc = child.Stats(collectFirst: true).GetValueOrDefault("heapmb");
        Dictionary<string, long> inside1 = child.Inspect();
        // A path absent from the baseline counts from 0. Growth under 500 is dropped and the eight
        // largest remain: 120 to 700 shows as +580, while 120 to 600 is left out.
        string grew = string.Join(", ", inside1
            .Select(p => (p.Key, Growth: p.Value - inside0.GetValueOrDefault(p.Key)))
            .Where(p => p.Growth >= 500)
            .OrderByDescending(p => p.Growth)
            .Take(8)
            .Select(p => $"{p.Key} +{p.Growth}"));
        Console.WriteLine("server collections that grew during the run: " + (grew.Length > 0 ? grew : "none by 500 or more"));
        // The variable holds a file path. Each line written is the field path, the size before and
        // the size after, for every path in the later reading.
        if (Environment.GetEnvironmentVariable("MANOR_SOAK_INSPECT") is { Length: > 0 } dump)
        {
            File.WriteAllLines(dump, inside1.Select(p => $"{p.Key} {inside0.GetValueOrDefault(p.Key)} {p.Value}"));
        }
        double rssAfterGc = child.RssMb();

        // The argument is the number of other bots in a room, those a position is relayed to: 3 in
        // a room of 4.
        double loss = result.Loss(settings.BotsPerRoom - 1);
        double p99 = result.PercentileMs(0.99);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"legitimate: relayed {result.RelayedPerSecond:0}/s, lost {loss:0.000%} ({result.WholeRunLoss(settings.BotsPerRoom - 1):0.000%} with the warm-up), median {result.PercentileMs(0.5):0.00} ms, p99 {p99:0.00} ms, p99.9 {result.PercentileMs(0.999):0.00} ms; " +
            $"at the bots' sockets median {Program.Ms(result.SocketPercentileMs(0.5))} ms, p99 {Program.Ms(result.SocketPercentileMs(0.99))} ms"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"server: {(end.GetValueOrDefault("sent") - sent0) / seconds:0} sends/s, {cores:0.00} cores, RSS {rssStart:0} -> {rssReady:0} (ready) -> {rssEnd:0} MB (end); samples every 5 s: {string.Join(" ", rssSeries.Select(r => r.ToString("0", CultureInfo.InvariantCulture)))}; managed heap MB: {string.Join(" ", heapSeries)}; after a full collection {liveAfterGc} MB live, RSS {rssAfterGc:0} MB"));
        Console.WriteLine(
            $"abuse: {abuse.Summary()}; server counters: kicked {end.GetValueOrDefault("kicked")}, over queue {end.GetValueOrDefault("overqueue")}, refused entries {end.GetValueOrDefault("refused")}, " +
            $"rejected connections {end.GetValueOrDefault("rejected")}, malformed {end.GetValueOrDefault("malformed")}, over rate {end.GetValueOrDefault("ratelimited")}, " +
            $"handler errors {end.GetValueOrDefault("errors")}, peers at end {end.GetValueOrDefault("peers")}");
        // Only the measured loss, p99, RSS before the collection and handler errors decide the
        // result. Loss with the warm-up and the abuse figures are printed but not judged.
        bool pass = loss <= 0 && p99 < 5 && rssEnd < 200 && end.GetValueOrDefault("errors") == 0;
        Console.WriteLine($"targets (0 lost, p99 < 5 ms, RSS < 200 MB): {(pass ? "PASS" : "FAIL")}");
        return pass ? 0 : 1;
    }

    /// <summary>Every abuser, pumped by one thread of its own.</summary>
    private sealed class Abuse : IDisposable
    {
        private readonly int _port;
        private readonly Thread _thread;
        private readonly CancellationTokenSource _stop = new();
        private readonly Bot[] _empty = [];
        private readonly List<Bot> _idle = [];
        private readonly List<Bot> _cyclers = [];
        private readonly List<Bot> _garbage = [];
        /// <summary>
        /// DeafSince is a Stopwatch timestamp, 0 until Flood turns the proxy deaf.
        /// </summary>
        private readonly (Bot Bot, BlackholeProxy Proxy, long DeafSince)[] _flooders = new (Bot, BlackholeProxy, long)[ListFlooders];
        private readonly Socket _junk = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        /// <summary>
        /// Plain counters written by the abuse thread; read them only after Stop has joined it.
        /// </summary>
        private long _junkSent;
        private long _floodAsks;
        private long _floodRestarts;
        private long _cycles;
        private long _cyclerReconnects;
        private long _garbageReconnects;

        /// <summary>
        /// Each kind of abuser has its own loopback range, so the per-address cap does not make one
        /// kind use up another's share: 127.2 flooders, 127.3 cyclers, 127.4 idle, 127.5 junk and
        /// garbage.
        /// </summary>
        public Abuse(int port)
        {
            _port = port;
            _junk.Bind(new IPEndPoint(new IPAddress([127, 5, 0, 1]), 0));
            for (int a = 0; a < IdleAddresses; a++)
            {
                for (int i = 0; i < IdlePerAddress; i++)
                {
                    _idle.Add(NewBot(new IPAddress([127, 4, 1, (byte)(a + 1)])));
                }
            }

            for (int i = 0; i < IdleFromOneAddress; i++)
            {
                _idle.Add(NewBot(new IPAddress([127, 4, 0, 1])));
            }

            for (int i = 0; i < Cyclers; i++)
            {
                _cyclers.Add(NewBot(new IPAddress([127, 3, 0, (byte)(i + 1)])));
            }

            for (int i = 0; i < GarbageSenders; i++)
            {
                _garbage.Add(NewBot(new IPAddress([127, 5, 0, (byte)(i + 2)])));
            }

            for (int i = 0; i < ListFlooders; i++)
            {
                _flooders[i] = NewFlooder(i);
            }

            // Started last, because Loop walks the lists and arrays filled above without a lock.
            _thread = new Thread(Loop) { IsBackground = true, Name = "bench-abuse" };
            _thread.Start();
        }

        public string Summary()
        {
            int idleHeld = _idle.Count(b => b.Connected);
            return string.Create(
                CultureInfo.InvariantCulture,
                $"idle held {idleHeld} of {_idle.Count} ({IdleAddresses} addresses x {IdlePerAddress} + {IdleFromOneAddress} from one address), " +
                $"list asks without acks {_floodAsks} ({_floodRestarts} fresh connections), create/leave cycles {_cycles} ({_cyclerReconnects} reconnects after a kick), " +
                $"junk datagrams {_junkSent}, garbage-sender reconnects {_garbageReconnects}");
        }

        public void Stop()
        {
            _stop.Cancel();
            _thread.Join();
        }

        /// <summary>
        /// The thread must have ended before the bots and sockets it uses are disposed. Run
        /// normally calls Stop itself; this check covers leaving early through an exception.
        /// </summary>
        public void Dispose()
        {
            if (!_stop.IsCancellationRequested)
            {
                Stop();
            }

            foreach (Bot b in _idle.Concat(_cyclers).Concat(_garbage))
            {
                b.Dispose();
            }

            foreach ((Bot bot, BlackholeProxy proxy, _) in _flooders)
            {
                bot.Dispose();
                proxy.Dispose();
            }

            _junk.Dispose();
            _stop.Dispose();
        }

        private Bot NewBot(IPAddress local)
        {
            var bot = new Bot(0, 0, _empty, local);
            bot.Connect(_port, ServeMode.Key);
            return bot;
        }

        /// <summary>
        /// The bot dials the proxy instead of the server, and the 127.2 address goes to the proxy.
        /// A restart with the same i therefore comes back from the same address.
        /// </summary>
        private (Bot, BlackholeProxy, long) NewFlooder(int i)
        {
            var proxy = new BlackholeProxy(_port, new IPAddress([127, 2, 0, (byte)(i + 1)]));
            var bot = new Bot(0, 0, _empty);
            bot.Connect(proxy.Port, ServeMode.Key);
            return (bot, proxy, 0);
        }

        /// <summary>
        /// Limits a run to one abuse: flood, cycle, garbage or junk. Any other value except all
        /// switches these four off, while the idle connections are held in every case.
        /// </summary>
        private static readonly string Only = Environment.GetEnvironmentVariable("MANOR_SOAK_ONLY") ?? "all";

        /// <summary>MANOR_SOAK_JUNK_FIRST fixes the first byte of every junk datagram (the transport's packet kind), to find which kind costs.</summary>
        private static readonly int JunkFirstByte = int.TryParse(Environment.GetEnvironmentVariable("MANOR_SOAK_JUNK_FIRST"), out int b) ? b : -1;

        private static bool On(string abuse) => Only == "all" || Only == abuse;

        private void Loop()
        {
            // The fixed seed repeats the same sequence of random numbers on each run.
            var random = new Random(11);
            var junk = new byte[256];
            var server = new IPEndPoint(IPAddress.Loopback, _port);
            long tick = Stopwatch.Frequency / 1000;
            long next = Stopwatch.GetTimestamp();
            // One due time per cycler, then one per garbage sender: slots 0 to 3 and 4 to 5. Zero
            // means no reconnect is planned.
            long[] reconnectAt = new long[Cyclers + GarbageSenders];
            while (!_stop.IsCancellationRequested)
            {
                long now = Stopwatch.GetTimestamp();
                foreach (Bot b in _idle)
                {
                    b.Pump(now);
                }

                // At most one step per pass. Since next advances by a fixed tick and not from now,
                // a pass that comes 5 ms late is followed by back-to-back steps until the schedule
                // is met again, which holds the average rates.
                if (now >= next)
                {
                    // One millisecond step: about 230 list asks a second from each deaf flooder, a create and
                    // a leave from each cycler, garbage from each garbage sender, 20 junk datagrams.
                    next += tick;
                    for (int i = 0; i < _flooders.Length && On("flood"); i++)
                    {
                        Flood(i, now, random);
                    }

                    for (int i = 0; i < _cyclers.Count && On("cycle"); i++)
                    {
                        Bot c = _cyclers[i];
                        if (!c.Connected)
                        {
                            Reconnect(c, ref reconnectAt[i], now, ref _cyclerReconnects);
                            continue;
                        }

                        // Reliable ordered delivery keeps the leave behind its create. The cycle
                        // is counted when sent, without waiting for the server's answer.
                        c.Send(PT.CMD_CreateLobi, new CMD_CreateLobi("cycle", 0, 4, false, "cycler", 0), DeliveryMethod.ReliableOrdered);
                        c.SendInfo(Code.CMD_QuitLobby, DeliveryMethod.ReliableOrdered);
                        _cycles++;
                    }

                    for (int i = 0; i < _garbage.Count && On("garbage"); i++)
                    {
                        Bot g = _garbage[i];
                        if (!g.Connected)
                        {
                            Reconnect(g, ref reconnectAt[Cyclers + i], now, ref _garbageReconnects);
                            continue;
                        }

                        random.NextBytes(junk.AsSpan(0, 8));
                        // The upper bound is exclusive, so the first byte lies between 40 and 254;
                        // the other seven stay random.
                        junk[0] = (byte)random.Next(40, 255);
                        // The range makes a new array, so later writes to the shared buffer cannot
                        // change what was handed to the bot.
                        g.SendRaw(junk[..8]);
                    }

                    for (int i = 0; i < 20 && On("junk"); i++)
                    {
                        // Gives 1 to 255 bytes, so the first byte set below is part of every
                        // datagram.
                        int n = random.Next(1, junk.Length);
                        random.NextBytes(junk.AsSpan(0, n));
                        // A negative setting keeps the random byte; larger numbers wrap to a byte,
                        // so 300 sends 44.
                        junk[0] = (byte)(JunkFirstByte < 0 ? junk[0] : JunkFirstByte);
                        _junk.SendTo(junk, n, SocketFlags.None, server);
                        _junkSent++;
                    }
                }

                // Pumped on every pass, not just on a step. Flooders differ: Flood pumps them,
                // once per step.
                foreach (Bot b in _cyclers.Concat(_garbage))
                {
                    b.Pump(now);
                }

                Thread.Yield();
            }
        }

        /// <summary>
        /// Moves one flooder a step further: wait for the connection, turn the proxy deaf, ask for
        /// lists, then start over. The proxy is polled before the bot, so what it passes on can be
        /// seen in the same step.
        /// </summary>
        private void Flood(int i, long now, Random random)
        {
            (Bot bot, BlackholeProxy proxy, long deafSince) = _flooders[i];
            proxy.Poll();
            bot.Pump(now);
            if (!bot.Connected)
            {
                return;
            }

            if (!proxy.Deaf)
            {
                // Only done once connected, since the handshake needs the server's replies. The
                // tuple was copied out of the array, so the new time has to be stored back.
                proxy.Deaf = true;
                _flooders[i] = (bot, proxy, now);
                return;
            }

            // Values 0 to 229 of 1000 pass, 23% of the steps; at 1000 steps a second that is about
            // 230 asks.
            if (random.Next(1000) < 230)
            {
                bot.SendInfo(Code.CMD_RequestLobbyList, DeliveryMethod.Unreliable);
                _floodAsks++;
            }

            if (now - deafSince > 3 * Stopwatch.Frequency)
            {
                // The server has long dropped this one; a deaf client never hears it, so start afresh.
                bot.Dispose();
                proxy.Dispose();
                _flooders[i] = NewFlooder(i);
                _floodRestarts++;
            }
        }

        /// <summary>
        /// Called on each step while the bot is down. With at zero it plans an attempt a fifth of a
        /// second ahead (200 ms); once that time is reached it clears at and connects. If the bot
        /// is still not connected on the next step, a new wait begins, so count holds attempts, not
        /// successes.
        /// </summary>
        private void Reconnect(Bot bot, ref long at, long now, ref long count)
        {
            if (at == 0)
            {
                at = now + (Stopwatch.Frequency / 5);
            }
            else if (now >= at)
            {
                at = 0;
                bot.Connect(_port, ServeMode.Key);
                count++;
            }
        }
    }
}
