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
    }

    private static void Check(bool ok, string name, string rule)
    {
        if (!ok)
        {
            throw new ArgumentException($"Server setting {name} {rule}.", name);
        }
    }
}
