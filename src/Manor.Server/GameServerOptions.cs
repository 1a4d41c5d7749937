namespace Manor.Server;

/// <summary>Settings of one <see cref="GameServer"/>; every default comes from <see cref="ServerDefaults"/>.</summary>
public sealed class GameServerOptions
{
    /// <summary>UDP port to listen on; 0 picks a free port (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; set; } = ServerDefaults.Port;

    /// <summary>Key a client must present with its connection request. Never logged.</summary>
    public string ConnectionKey { get; set; } = ServerDefaults.ConnectionKey;

    public int MaxPeers { get; set; } = ServerDefaults.MaxPeers;

    /// <summary>Largest accepted client packet; bigger ones are dropped and count as bad packets.</summary>
    public int MaxPacketBytes { get; set; } = ServerDefaults.MaxPacketBytes;

    public int MaxPlayerNameLength { get; set; } = ServerDefaults.MaxPlayerNameLength;

    public int MaxRoomNameLength { get; set; } = ServerDefaults.MaxRoomNameLength;

    public int MaxChatLength { get; set; } = ServerDefaults.MaxChatLength;

    public int MaxRoomPlayers { get; set; } = ServerDefaults.MaxRoomPlayers;

    /// <summary>Sustained packets per second a peer may send; the excess is dropped.</summary>
    public int PacketsPerSecond { get; set; } = ServerDefaults.PacketsPerSecond;

    /// <summary>How many packets a peer may send at once above the sustained rate.</summary>
    public int PacketBurst { get; set; } = ServerDefaults.PacketBurst;

    public int BadPacketsBeforeKick { get; set; } = ServerDefaults.BadPacketsBeforeKick;

    public int DisconnectTimeoutMs { get; set; } = ServerDefaults.DisconnectTimeoutMs;

    public int PollIntervalMs { get; set; } = ServerDefaults.PollIntervalMs;

    /// <summary>Reliable packets queued for one peer beyond which the peer is disconnected.</summary>
    public int MaxReliableQueue { get; set; } = ServerDefaults.MaxReliableQueue;

    /// <summary>Shortest time between two room lists sent to one peer; 0 answers every request at once.</summary>
    public int ListRequestIntervalMs { get; set; } = ServerDefaults.ListRequestIntervalMs;

    /// <summary>How often gathered room-row changes go out; 0 sends each change as it happens.</summary>
    public int RoomListUpdateIntervalMs { get; set; } = ServerDefaults.RoomListUpdateIntervalMs;

    public int RoomEntriesPerMinute { get; set; } = ServerDefaults.RoomEntriesPerMinute;

    public int RoomEntryBurst { get; set; } = ServerDefaults.RoomEntryBurst;

    public int MaxConnectionsPerAddress { get; set; } = ServerDefaults.MaxConnectionsPerAddress;

    public bool ExemptLoopbackFromAddressCap { get; set; } = ServerDefaults.ExemptLoopbackFromAddressCap;

    /// <summary>Time a client may stay outside every room; 0 lets it stay for good.</summary>
    public int IdleOutsideRoomMs { get; set; } = ServerDefaults.IdleOutsideRoomMs;

    public int PrivateRoomIdLength { get; set; } = ServerDefaults.PrivateRoomIdLength;

    public int MaxBytesPerSecond { get; set; } = ServerDefaults.MaxBytesPerSecond;

    public int LogSummaryIntervalMs { get; set; } = ServerDefaults.LogSummaryIntervalMs;

    /// <summary>Sockets sharing the port (Linux); 0 picks by processor count.</summary>
    public int TransportSockets { get; set; } = ServerDefaults.TransportSockets;

    public bool NativeSockets { get; set; } = ServerDefaults.NativeSockets;

    /// <summary>
    /// Handle packets on the transport's own threads (under one lock, but for a match's unreliable movement)
    /// rather than queue them for the polling thread.
    /// </summary>
    public bool DirectEvents { get; set; } = ServerDefaults.DirectEvents;

    /// <summary>Packets the transport pools for reuse.</summary>
    public int TransportPacketPool { get; set; } = ServerDefaults.TransportPacketPool;

    public GameServerOptions Clone() => (GameServerOptions)MemberwiseClone();

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting out of range.</summary>
    public void Validate()
    {
        Check(Port is >= 0 and <= 65535, nameof(Port), "must be 0-65535");
        Check(ConnectionKey is not null, nameof(ConnectionKey), "must be set");
        Check(MaxPeers >= 1, nameof(MaxPeers), "must be at least 1");
        Check(MaxPacketBytes >= 64, nameof(MaxPacketBytes), "must be at least 64");
        Check(MaxPlayerNameLength >= 1, nameof(MaxPlayerNameLength), "must be at least 1");
        Check(MaxRoomNameLength >= 1, nameof(MaxRoomNameLength), "must be at least 1");
        Check(MaxChatLength >= 1, nameof(MaxChatLength), "must be at least 1");
        Check(MaxRoomPlayers is >= 1 and <= 255, nameof(MaxRoomPlayers), "must be 1-255");
        Check(PacketsPerSecond >= 1, nameof(PacketsPerSecond), "must be at least 1");
        Check(PacketBurst >= 1, nameof(PacketBurst), "must be at least 1");
        Check(BadPacketsBeforeKick >= 1, nameof(BadPacketsBeforeKick), "must be at least 1");
        Check(DisconnectTimeoutMs >= 500, nameof(DisconnectTimeoutMs), "must be at least 500");
        Check(PollIntervalMs is >= 0 and <= 100, nameof(PollIntervalMs), "must be 0-100");
        Check(MaxReliableQueue >= 16, nameof(MaxReliableQueue), "must be at least 16");
        Check(ListRequestIntervalMs is >= 0 and <= 60_000, nameof(ListRequestIntervalMs), "must be 0-60000");
        Check(RoomListUpdateIntervalMs is >= 0 and <= 10_000, nameof(RoomListUpdateIntervalMs), "must be 0-10000");
        Check(RoomEntriesPerMinute >= 1, nameof(RoomEntriesPerMinute), "must be at least 1");
        Check(RoomEntryBurst >= 1, nameof(RoomEntryBurst), "must be at least 1");
        Check(MaxConnectionsPerAddress >= 1, nameof(MaxConnectionsPerAddress), "must be at least 1");
        Check(IdleOutsideRoomMs == 0 || IdleOutsideRoomMs >= 100, nameof(IdleOutsideRoomMs), "must be 0 (off) or at least 100");
        Check(PrivateRoomIdLength is >= RoomIds.Length and <= 32, nameof(PrivateRoomIdLength), "must be 6-32");
        Check(MaxBytesPerSecond >= 1024, nameof(MaxBytesPerSecond), "must be at least 1024");
        Check(TransportPacketPool is >= 0 and <= 1_000_000, nameof(TransportPacketPool), "must be 0-1000000");
        Check(TransportSockets is >= 0 and <= 64, nameof(TransportSockets), "must be 0 (automatic) to 64");
        Check(LogSummaryIntervalMs >= 100, nameof(LogSummaryIntervalMs), "must be at least 100");
    }

    private static void Check(bool ok, string name, string rule)
    {
        if (!ok)
        {
            throw new ArgumentException($"Server setting {name} {rule}.", name);
        }
    }
}
