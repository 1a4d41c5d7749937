namespace Manor.Server;

/// <summary>
/// The one place the server's default settings live. The desktop client's own defaults (server port and
/// connection key) must equal <see cref="Port"/> and <see cref="ConnectionKey"/>.
/// </summary>
public static class ServerDefaults
{
    public const int Port = 7777;

    public const string ConnectionKey = "ManorKey";

    public const int MaxPeers = 1024;

    /// <summary>A legitimate CMD_GameDatas (the largest client packet) is well under 2 KiB even sent twice.</summary>
    public const int MaxPacketBytes = 8 * 1024;

    public const int MaxPlayerNameLength = 24;

    public const int MaxRoomNameLength = 32;

    public const int MaxChatLength = 200;

    /// <summary>The host sends four spawn entries, so a room holds at most four players.</summary>
    public const int MaxRoomPlayers = 4;

    /// <summary>
    /// Legitimate peak is about 130 packets a second (a held revive at 60 Hz, position and yaw at 20 Hz each,
    /// animation changes, world events); this leaves room for it and for a backlog flushed after a stall.
    /// </summary>
    public const int PacketsPerSecond = 240;

    public const int PacketBurst = 480;

    /// <summary>Packets that fail to decode (or are oversized) within a short span before the peer is disconnected.</summary>
    public const int BadPacketsBeforeKick = 20;

    public const int DisconnectTimeoutMs = 15_000;

    /// <summary>Sleep of the background poll loop between polls.</summary>
    public const int PollIntervalMs = 1;

    /// <summary>
    /// Reliable packets waiting for a peer beyond the in-flight window. A peer that stops acknowledging makes
    /// this grow without end; past the cap it is disconnected, so its backlog (a few hundred KB at most) is freed.
    /// </summary>
    public const int MaxReliableQueue = 256;

    /// <summary>A peer gets at most one full room list per interval; asks in between are answered once at its end.</summary>
    public const int ListRequestIntervalMs = 1000;

    /// <summary>Room-row changes are gathered (newest row per room) and sent to the browsing clients this often.</summary>
    public const int RoomListUpdateIntervalMs = 250;

    /// <summary>Room entries (create, join, random join) a peer may make per minute, sustained.</summary>
    public const int RoomEntriesPerMinute = 20;

    /// <summary>Room entries a peer may make at once above that rate.</summary>
    public const int RoomEntryBurst = 6;

    /// <summary>Connections from one address (one IPv6 /64); a household behind one router fits easily.</summary>
    public const int MaxConnectionsPerAddress = 8;

    /// <summary>Loopback connections (local windows, tests, benchmarks) are not held to the per-address cap.</summary>
    public const bool ExemptLoopbackFromAddressCap = true;

    /// <summary>A client that stays outside any room this long (since it connected or left its last room) is disconnected.</summary>
    public const int IdleOutsideRoomMs = 300_000;

    /// <summary>Identifier length of private rooms, which are joined only by identifier and so must not be guessable.</summary>
    public const int PrivateRoomIdLength = 10;

    /// <summary>
    /// Bytes a peer may send per second at the socket, before reassembly. Play needs about 10 KB a second; a
    /// peer far above it is sending messages the transport refuses to assemble, and each excess is a strike.
    /// </summary>
    public const int MaxBytesPerSecond = 64 * 1024;

    /// <summary>
    /// Sockets sharing the server's port, each with its own send and receive threads (Linux only; one
    /// elsewhere). 0 picks one per four logical processors, at most four. One by default: with a core to
    /// spare for the polling thread three sockets relayed the match load with a lower p99 and less memory,
    /// but when the machine starved that thread, several receive threads queued packets in memory without
    /// bound (900 MB, seconds of latency) where one socket lets the kernel drop them
    /// (bench/Manor.Bench.Server/README.md). Raise it on a machine that keeps cores free.
    /// </summary>
    public const int TransportSockets = 1;

    /// <summary>
    /// Packets the transport keeps for reuse (its own default). 0 makes every packet an allocation, which
    /// at 4,000 players cost far more than it saved (bench/Manor.Bench.Server/README.md).
    /// </summary>
    public const int TransportPacketPool = 1000;

    /// <summary>
    /// Whether each socket's receive thread runs the room rules itself, under the server's one lock (a started
    /// match's unreliable movement without it), instead of queueing every packet for the polling thread. Off for an embedded server: its caller polls it and
    /// relies on every packet being handled inside that poll, on its own thread.
    /// </summary>
    public const bool DirectEvents = false;

    /// <summary>
    /// The dedicated server's choice instead (the host's settings still override it): at 4,000 players on one
    /// socket the queued form lost 2-5% of the movement at a p99 of half a second, this one on three sockets
    /// nothing at a p99 of about 3 ms, in a quarter of the memory (bench/Manor.Bench.Server/README.md).
    /// </summary>
    public const bool DedicatedDirectEvents = true;

    /// <summary>
    /// The dedicated server's sockets (0: one per four logical processors, at most four). With direct events
    /// a starved server lets the kernel drop datagrams rather than queue them, so several sockets are safe.
    /// </summary>
    public const int DedicatedTransportSockets = 0;

    /// <summary>The transport's direct socket calls on Linux and Windows (fewer copies and allocations per datagram).</summary>
    public const bool NativeSockets = false;

    /// <summary>Repeated log lines of one kind and source are written once per interval, then as one summary.</summary>
    public const int LogSummaryIntervalMs = 10_000;
}
