/*
 * Measures relays under bot load and prints the figures, or acts as the relay itself when started
 * with `serve`. For the ordinary scenarios, Main runs Measure once per combination of room count,
 * repeat, client and relay, prints a line for that run, and hands the collected figures to
 * Summarise for a table of medians and ranges. Measure starts a server child, connects a swarm of
 * bots to it, and works by differences: counters are read before and after, then subtracted. The
 * soak takes a separate path through Soak.Run, and its failures decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>
/// Relay throughput, latency, CPU and memory of the game server beside a bare single-socket LiteNetLib relay
/// of the same bytes, each in its own process, driven by bots in this one: the match stream (default), the
/// positions-only stream, or the soak (match load beside abuse, game server only).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // This test comes before the settings are parsed, so `serve` must be the first argument.
        // What follows it goes to ServeMode untouched, and its result becomes the exit code.
        if (args.Length > 0 && args[0] == "serve")
        {
            return ServeMode.Run(args[1..]);
        }

        BenchSettings settings = BenchSettings.Parse(args);
        string split = CpuSplit.Apply(settings.RelayCpus);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"scenario {settings.Scenario}, rooms {string.Join("/", settings.RoomCounts)} x {settings.BotsPerRoom} bots at {settings.PositionHz} Hz; " +
            $"{settings.WarmupSeconds} s warm-up, {settings.MeasureSeconds} s measured, {settings.BotThreads} bot threads ({string.Join("/", settings.Clients)} client), poll every {settings.PollIntervalMs} ms, " +
            $"{Environment.ProcessorCount} cores, {split}, load average {LoadAverage()}"));
        if (settings.Scenario == "soak")
        {
            // Failures add up over the repeats instead of stopping at the first, so later runs
            // still happen. One non-zero result is enough to make the exit code 1.
            int failed = 0;
            for (int run = 0; run < settings.Repeat; run++)
            {
                Console.WriteLine($"soak run {run + 1} of {settings.Repeat}, load average {LoadAverage()}");
                failed += Soak.Run(settings);
            }

            return failed == 0 ? 0 : 1;
        }

        var all = new List<RunFigures>();
        foreach (int rooms in settings.RoomCounts)
        {
            // The repeat loop sits outside the client and relay loops, so relays take turns. With
            // two repeats of `bare` and `game` and one client, the order is bare, game, bare,
            // game, which spreads a slow change in machine load over both.
            for (int run = 0; run < settings.Repeat; run++)
            {
                foreach (string client in settings.Clients)
                {
                    foreach (string relay in settings.Servers)
                    {
                        // The copy names the one client for this run but keeps the full Clients
                        // list, which Measure still needs to decide whether the label must name
                        // the client.
                        RunFigures f = Measure(relay, rooms, settings with { Client = client });
                        all.Add(f);
                        Console.WriteLine(string.Create(
                            CultureInfo.InvariantCulture,
                            $"{f.Relay,-24} {f.Rooms,5} rooms: relayed {f.RelayedPerSecond,8:0}/s, loss {f.Loss:0.000%} (whole run {f.WholeRunLoss:0.000%}), median {f.MedianMs:0.00} ms, p99 {f.P99Ms:0.00} ms " +
                            $"(at the bot's socket {Ms(f.SocketMedianMs)} / {Ms(f.SocketP99Ms)} ms), " +
                            $"{f.Cores:0.00} cores, RSS {f.RssMb:0} MB, sends {f.SendsPerSecond:0}/s; threads {f.Threads}"));
                    }
                }
            }
        }

        Summarise(all);
        return 0;
    }

    /// <summary>
    /// Keeps the first three fields of /proc/loadavg, the 1, 5 and 15 minute averages, and gives
    /// "n/a" where that file does not exist.
    /// </summary>
    internal static string LoadAverage()
        => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    /// <summary>
    /// Runs one relay at one room count from start-up to teardown. Two sets of differences are kept
    /// apart: those of the measured window feed the returned figures, and those from load start to
    /// drained feed the accounting line.
    /// </summary>
    private static RunFigures Measure(string relay, int rooms, BenchSettings settings)
    {
        // "game" and "direct" take --sockets; a count after the name ("direct6") sets it for that relay alone.
        string kind = relay == "bare" ? "bare" : relay.StartsWith("direct", StringComparison.Ordinal) ? "direct" : "game";
        // Cuts the kind off the front and leaves the count: "direct6" gives "6", so 6 sockets,
        // while "direct" gives an empty text and falls back to TransportSockets. A name that is
        // neither "bare" nor starts with "direct" is taken as "game" and loses its first four
        // characters; a remainder that is not a number makes int.Parse throw.
        string count = relay[(relay == "bare" ? relay.Length : kind.Length)..];
        int asked = relay == "bare" ? 1 : count.Length == 0 ? settings.TransportSockets : int.Parse(count, CultureInfo.InvariantCulture);
        using var child = new ServerChild(kind, settings, asked, soak: false);
        // Declared after the child, so it is disposed before it: the bots go away while the server
        // is still there.
        using var swarm = new Swarm(settings, rooms);
        // The drop counter is cumulative, so it is read before the first bot connects to give the
        // later set-up figures a base.
        long setupDrops0 = UdpDrops.Read(child.Port).Relay;
        swarm.ConnectAll(child.Port, ServeMode.Key);
        long connectDrops = UdpDrops.Read(child.Port).Relay - setupDrops0;
        if (relay == "bare")
        {
            // The callback asks the child for its count of joined bots. If the stats lack that
            // entry, it returns the full number of bots, which reads as all joined.
            swarm.JoinBareGroups(() => (int)child.Stats().GetValueOrDefault("joined", swarm.Bots.Length));
        }
        else
        {
            swarm.EnterRooms();
        }

        // These locals live outside the two callbacks given to Stream because the first one stores
        // starting values and the second one subtracts them; the results are then read after
        // Stream returns.
        TimeSpan cpu0 = default;
        TimeSpan benchCpu0 = default;
        double benchCores = 0;
        long sent0 = 0;
        long datagrams0 = 0;
        double datagramsPerSecond = 0;
        long wall0 = 0;
        Dictionary<string, double> threads0 = [];
        Dictionary<string, double> benchThreads0 = [];
        string benchThreads = string.Empty;
        long botDatagrams0 = 0;
        (long Relay, long Bots) drops0 = default;
        (long Relay, long Bots) drops = default;
        double botDatagramsPerSecond = 0;
        int sockets = 1;
        double cores = 0;
        double sendsPerSecond = 0;
        double rss = 0;
        string threads = string.Empty;

        // Everything from the load's start to after its last relays have landed, for the accounting.
        Dictionary<string, long> run0 = child.Stats();
        Dictionary<string, long> snmp0 = UdpCounters.Read();
        (long Relay, long Bots) runDrops0 = UdpDrops.Read(child.Port);
        long botsOut0 = swarm.Bots.Sum(b => b.DatagramsSent);
        long botsIn0 = swarm.Bots.Sum(b => b.DatagramsReceived);
        long botErrors0 = swarm.Bots.Sum(b => b.SendErrors);
        using var dropTrace = new DropTrace(child.Port, runDrops0.Relay);
        long runStart = Stopwatch.GetTimestamp();
        // What is left after the connecting drops are taken off. If the counter read 10 at the
        // start, 14 once connected and 17 here, connecting cost 4 and entering rooms 17 - 10 - 4 =
        // 3.
        long lobbyDrops = runDrops0.Relay - setupDrops0 - connectDrops;
        StreamResult result = swarm.Stream(
            () =>
            {
                cpu0 = child.CpuTime();
                benchCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                Dictionary<string, long> st = child.Stats();
                sent0 = st.GetValueOrDefault("sent");
                datagrams0 = st.GetValueOrDefault("datagrams");
                threads0 = child.ThreadCpu();
                benchThreads0 = ServerChild.ThreadCpu(Environment.ProcessId);
                botDatagrams0 = swarm.Bots.Sum(b => b.DatagramsSent);
                drops0 = UdpDrops.Read(child.Port);
                // The label uses the socket count the server reports, not the one asked for; 1
                // stands in when it reports none.
                sockets = (int)st.GetValueOrDefault("sockets", 1);
                // Stamped after the other starting reads, and the closing callback takes the
                // elapsed time before its own reads, so time spent collecting counters does not
                // lengthen the window.
                wall0 = Stopwatch.GetTimestamp();
            },
            () =>
            {
                double seconds = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
                // CPU seconds used per second of wall time: 15 s of CPU over a 10 s window is 1.50
                // cores.
                cores = (child.CpuTime() - cpu0).TotalSeconds / seconds;
                benchCores = (Process.GetCurrentProcess().TotalProcessorTime - benchCpu0).TotalSeconds / seconds;
                Dictionary<string, long> st = child.Stats();
                sendsPerSecond = (st.GetValueOrDefault("sent") - sent0) / seconds;
                datagramsPerSecond = (st.GetValueOrDefault("datagrams") - datagrams0) / seconds;
                rss = child.RssMb();
                threads = ThreadSplit(child.ThreadCpu(), threads0, seconds);
                benchThreads = ThreadSplit(ServerChild.ThreadCpu(Environment.ProcessId), benchThreads0, seconds);
                botDatagramsPerSecond = (swarm.Bots.Sum(b => b.DatagramsSent) - botDatagrams0) / seconds;
                (long Relay, long Bots) d = UdpDrops.Read(child.Port);
                drops = (d.Relay - drops0.Relay, d.Bots - drops0.Bots);
            });
        Dictionary<string, long> run1 = child.Stats();
        // Longer than the window, since it runs from load start until Stream has returned. The
        // lock and contention rates below are divided by this, not by the window's seconds.
        double runSeconds = Stopwatch.GetElapsedTime(runStart).TotalSeconds;
        Dictionary<string, long> snmp1 = UdpCounters.Read();
        (long Relay, long Bots) runDrops1 = UdpDrops.Read(child.Port);
        // Growth of one server counter over the whole run. A counter missing from both readings
        // comes out as 0, so a printed 0 can also mean the relay does not report it.
        long d(string name) => run1.GetValueOrDefault(name) - run0.GetValueOrDefault(name);
        // A position should reach everyone in the room but its sender: 1000 positions in rooms of
        // 4 bots make 3000 expected receptions.
        long expected = result.PositionsSentTotal * (settings.BotsPerRoom - 1);
        // Lock times arrive in microseconds, so 2,500,000 over a 10 s run prints as 0.25 s a
        // second. The two averages per relay and per take print 0 when their divisor is 0, and -1
        // peers means the server gave no count. Building this text also stops the drop trace.
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  accounting, load on to drained: positions sent {result.PositionsSentTotal}, receptions expected {expected}, received {result.PositionsReceivedTotal}, missing {expected - result.PositionsReceivedTotal} (of those sent in the window {(result.PositionsSentInWindow * (settings.BotsPerRoom - 1)) - result.WindowPositionsReceived}); " +
            $"datagrams bots->relay {swarm.Bots.Sum(b => b.DatagramsSent) - botsOut0} sent / {d("dgramsin")} taken in (bot send errors {swarm.Bots.Sum(b => b.SendErrors) - botErrors0}), " +
            $"relay->bots {d("datagrams")} sent / {swarm.Bots.Sum(b => b.DatagramsReceived) - botsIn0} taken in; " +
            $"kernel drops at full receive buffers: relay sockets {runDrops1.Relay - runDrops0.Relay}, bot sockets {runDrops1.Bots - runDrops0.Bots}; machine UDP {UdpCounters.Losses(snmp0, snmp1)}; " +
            $"server: received {d("received")}, relayed {d("relayed")}, rate-limited {d("ratelimited")}, not allowed {d("notallowed")}, malformed {d("malformed")}, oversize {d("oversize")}, " +
            $"kicked {d("kicked")}, over queue {d("overqueue")}, idle {d("idle")}, over bytes {d("overbytes")}, errors {d("errors")}, peers at the end {run1.GetValueOrDefault("peers", -1)}, " +
            $"collections gen0/1/2 {d("gc0")}/{d("gc1")}/{d("gc2")}, allocated {d("allocmb")} MB ({(d("relayed") > 0 ? d("allocmb") * 1048576.0 / d("relayed") : 0):0.0} bytes a relay); " +
            $"the server's lock held {d("gateheldus") / 1e6 / runSeconds:0.00} s a second, waited for {d("gatewaitus") / 1e6 / runSeconds:0.00} s a second in all, {(d("gateentries") > 0 ? d("gatewaitus") / (double)d("gateentries") : 0):0.00} us a take on average, contended {d("contention") / runSeconds:0}/s; relay-socket drops per {DropTrace.StepMs} ms from load on: {dropTrace.Stop()}; " +
            $"before the load (reliable, resent): relay-socket drops while connecting {connectDrops}, while entering rooms {lobbyDrops}"));
        // Summarise groups by this label together with the room count, so it must come out the
        // same for each repeat. "direct6" with 6 sockets reported becomes "GameServer/6 direct";
        // the client is added only when several are compared.
        string label = (relay == "bare" ? "bare relay" : $"GameServer/{sockets}" + (relay.StartsWith("direct", StringComparison.Ordinal) ? " direct" : string.Empty)) + (settings.Clients.Length > 1 ? $" ({settings.Client})" : string.Empty);
        return new RunFigures(label, rooms,
            result.RelayedPerSecond, result.Loss(settings.BotsPerRoom - 1), result.PercentileMs(0.5), result.PercentileMs(0.99), result.SocketPercentileMs(0.5), result.SocketPercentileMs(0.99), cores, rss, sendsPerSecond, threads + string.Create(CultureInfo.InvariantCulture, $"; bots {benchCores:0.00} cores ({benchThreads}); datagrams out {datagramsPerSecond:0}/s, in {botDatagramsPerSecond:0}/s; " +
            $"dropped by full receive buffers in the window: relay sockets {drops.Relay}, bot sockets {drops.Bots}"), result.WholeRunLoss(settings.BotsPerRoom - 1));
    }

    /// <summary>Cores per thread name over the window, busiest first, those under 0.05 left out.</summary>
    private static string ThreadSplit(Dictionary<string, double> end, Dictionary<string, double> start, double seconds)
        => string.Join(", ", end
            .Select(t => (t.Key, Cores: (t.Value - start.GetValueOrDefault(t.Key)) / seconds))
            .Where(t => t.Cores >= 0.05)
            .OrderByDescending(t => t.Cores)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Cores:0.00}")));

    /// <summary>
    /// Folds the repeats into one table row per room count and label. GroupBy keeps the order of
    /// first appearance, so rows follow the order of the runs.
    /// </summary>
    private static void Summarise(List<RunFigures> all)
    {
        Console.WriteLine();
        Console.WriteLine("| relay | rooms (players) | relayed/s | loss | loss with warm-up | median ms | p99 ms | at socket median / p99 ms | cores | RSS MB |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var group in all.GroupBy(f => (f.Rooms, f.Relay)))
        {
            RunFigures[] runs = group.ToArray();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {group.Key.Relay} | {group.Key.Rooms} ({group.Key.Rooms * 4}) | {Span(runs, f => f.RelayedPerSecond, "0")} | {Span(runs, f => f.Loss * 100, "0.000")}% | {Span(runs, f => f.WholeRunLoss * 100, "0.000")}% | " +
                $"{Span(runs, f => f.MedianMs, "0.00")} | {Span(runs, f => f.P99Ms, "0.00")} | {SocketSpan(runs, f => f.SocketMedianMs)} / {SocketSpan(runs, f => f.SocketP99Ms)} | " +
                $"{Span(runs, f => f.Cores, "0.00")} | {Span(runs, f => f.RssMb, "0")} |"));
        }
    }

    /// <summary>Milliseconds, or "n/a" where the client gives no kernel stamps (the LiteNetLib client).</summary>
    internal static string Ms(double value) => double.IsNaN(value) ? "n/a" : value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// One NaN makes the whole cell "n/a", because NaN sorts before the numbers and would otherwise
    /// end up as the minimum and shift the median.
    /// </summary>
    private static string SocketSpan(RunFigures[] runs, Func<RunFigures, double> value)
        => runs.Any(r => double.IsNaN(value(r))) ? "n/a" : Span(runs, value, "0.00");

    /// <summary>"median (min-max)" over the repeats, or the one value.</summary>
    private static string Span(RunFigures[] runs, Func<RunFigures, double> value, string format)
    {
        // Sorted because minimum, median and maximum are picked by position. Values 1, 2, 4, 9
        // have an even count, so the median is (2 + 4) / 2 = 3 and the text is "3 (1-9)". At least
        // one run is required, which grouping guarantees.
        double[] v = runs.Select(value).Order().ToArray();
        string f(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
        return v.Length == 1 ? f(v[0]) : $"{f(median)} ({f(v[0])}-{f(v[^1])})";
    }
}
