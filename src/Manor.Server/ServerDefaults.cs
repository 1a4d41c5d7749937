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
}
