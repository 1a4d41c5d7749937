/*
 * Hosts one relay in a child process and lets the parent question it over stdin and stdout. Run
 * builds a bare relay or a game server, prints its port, then stays in Serve, which turns each
 * known command into one reply line. ServerChild is the other end: its constructor takes the first
 * output line as the port and throws on anything else, so nothing may be printed earlier. Closing
 * stdin ends the loop, and the relay is disposed as Run returns.
 */
using System.Globalization;
using Manor.Server;

namespace Manor.Bench.Server;

/// <summary>
/// The child process that hosts one relay, so its CPU and memory are its own: "serve bare|game|direct [sockets]
/// [native] [soak]". Prints "PORT n", answers "stats" on stdin with one "STATS ..." line, exits when stdin closes.
/// </summary>
internal static class ServeMode
{
    public const string Key = "BenchKey";

    /// <summary>
    /// Arguments are positional, in the order ServerChild adds them. Trailing ones may be left out,
    /// but a missing kind or an unparsable value throws before the port is printed, and the parent
    /// then fails in its constructor.
    /// </summary>
    public static int Run(string[] args)
    {
        // The transport writes its own diagnostics to the console, which is this process's reply channel.
        LiteNetLib.NetDebug.Logger = new QuietTransportLog();
        string kind = args[0];
        int sockets = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        bool native = args.Length > 2 && bool.Parse(args[2]);
        bool soak = args.Length > 3 && bool.Parse(args[3]);
        int pollMs = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : ServerDefaults.PollIntervalMs;
        if (kind == "bare")
        {
            using var relay = new BareRelay(Key, pollMs);
            Console.WriteLine("PORT " + relay.Port);
            Serve(() => $"STATS sent {relay.Relayed} relayed {relay.Relayed} joined {relay.Joined} heapmb {GC.GetTotalMemory(false) >> 20} sockets 1 dgramsin {relay.DatagramsReceived} datagrams {relay.DatagramsSent}");
            return 0;
        }

        // Port 0 lets the system pick a free port, which handle.Port reports. A kind other than
        // bare and direct runs the game server with DirectEvents off.
        var options = new GameServerOptions
        {
            Port = 0,
            ConnectionKey = Key,
            MaxPeers = 8192,
            PollIntervalMs = pollMs,
            TransportSockets = sockets,
            NativeSockets = native,
            DirectEvents = kind == "direct",
        };
        if (soak)
        {
            // Every bench client is on loopback; the soak gives each household its own 127.x address and
            // holds loopback to the per-address cap like any other address.
            options.ExemptLoopbackFromAddressCap = false;
        }

        using GameServerHandle handle = GameServer.StartBackground(options);
        Console.WriteLine("PORT " + handle.Port);
        // Must be set before Serve, which returns only when stdin closes.
        Inspect = () => Fields(handle.Server);
        Serve(() =>
        {
            ServerCounters c = handle.Server.Counters;
            // The parent splits this line on spaces and parses each value as a long, so names may
            // hold no space and values must be whole numbers. Hence the shift by 20, which turns
            // bytes into whole MiB (157286400 gives 150), and the casts of microseconds to long.
            return string.Create(
                CultureInfo.InvariantCulture,
                $"STATS sent {c.PacketsSent} relayed {c.PacketsRelayed} received {c.PacketsReceived} kicked {c.PeersKicked} overqueue {c.PeersOverQueue} " +
                $"refused {c.DroppedRefused} rejected {c.ConnectionsRejected} malformed {c.DroppedMalformed} ratelimited {c.DroppedRateLimited} " +
                $"heapmb {GC.GetTotalMemory(false) >> 20} committedmb {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} datagrams {handle.Server.DatagramsSent} overbytes {c.PeersOverBytes} idle {c.PeersIdle} errors {c.HandlerErrors} peers {handle.Server.ConnectedPeerCount} sockets {handle.Server.TransportSockets} " +
                $"dgramsin {handle.Server.DatagramsReceived} notallowed {c.DroppedNotAllowed} oversize {c.DroppedOversize} unknown {c.DroppedFromUnknownSenders} allocmb {GC.GetTotalAllocatedBytes(false) >> 20} gateentries {handle.Server.LockTimes.Entries} gatewaitus {(long)handle.Server.LockTimes.Waited.TotalMicroseconds} gateheldus {(long)handle.Server.LockTimes.Held.TotalMicroseconds} contention {Monitor.LockContentionCount} gc0 {GC.CollectionCount(0)} gc1 {GC.CollectionCount(1)} gc2 {GC.CollectionCount(2)}");
        });
        return 0;
    }

    private static Func<string> Inspect { get; set; } = () => string.Empty;

    /// <summary>Sizes of the collections inside the server and its transports, to find what grows.</summary>
    private static string Fields(object server)
    {
        var parts = new List<string>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Opens the server at depth 0 and the LiteNetLib objects below it down to depth 2. Objects
        // are remembered by reference, so a cycle ends the walk and an object reachable by two
        // paths is listed under the first only.
        void Walk(object o, string path, int depth)
        {
            if (depth > 2 || !seen.Add(o))
            {
                return;
            }

            // GetFields leaves out a base class's private fields, so each level of the hierarchy
            // is read in turn; DeclaredOnly keeps inherited fields from appearing twice.
            for (Type? t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (System.Reflection.FieldInfo f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    object? v = f.GetValue(o);
                    switch (v)
                    {
                        case null or string:
                            break;
                        case System.Collections.ICollection c:
                            parts.Add($"{path}.{f.Name} {c.Count}");
                            // Arrays of up to 8 LiteNetLib elements are opened as well. The index
                            // also counts null slots, so name[2] is the real position; longer
                            // arrays give just their length.
                            if (v is Array a && f.FieldType.GetElementType()?.Namespace == "LiteNetLib" && a.Length <= 8)
                            {
                                int i = 0;
                                foreach (object? e in a)
                                {
                                    if (e is not null)
                                    {
                                        Walk(e, $"{path}.{f.Name}[{i}]", depth + 1);
                                    }

                                    i++;
                                }
                            }

                            break;
                        default:
                            if (f.FieldType.Namespace == "LiteNetLib" && !f.FieldType.IsValueType)
                            {
                                Walk(v, path + "." + f.Name, depth + 1);
                            }
                            else if (f.FieldType.IsPrimitive && f.Name.Contains("ount", StringComparison.Ordinal))
                            {
                                // The test on "ount" accepts both Count and count in a field name.
                                parts.Add($"{path}.{f.Name} {v}");
                            }

                            break;
                    }
                }
            }
        }

        Walk(server, "s", 0);
        return string.Join(" ", parts);
    }

    private sealed class QuietTransportLog : LiteNetLib.INetLogger
    {
        public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
        {
        }
    }

    /// <summary>
    /// Each known command must print exactly one line starting with STATS, because the parent
    /// blocks until it reads one. Unknown lines get no answer.
    /// </summary>
    private static void Serve(Func<string> stats)
    {
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "stats")
            {
                Console.WriteLine(stats());
            }
            else if (line == "inspect")
            {
                Console.WriteLine("STATS " + Inspect());
            }
            else if (line == "gc")
            {
                // Live memory only: tells a leak from garbage the collector has not needed to take back yet.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                Console.WriteLine(stats());
            }
        }
    }
}
