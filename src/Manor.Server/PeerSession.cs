using LiteNetLib;

namespace Manor.Server;

/// <summary>The server's state for one connected peer.</summary>
internal sealed class PeerSession
{
    public PeerSession(NetPeer peer, PeerGuard guard, TokenBucket roomEntries, long now)
    {
        Peer = peer;
        Guard = guard;
        RoomEntries = roomEntries;
        OutsideSince = now;
    }

    public NetPeer Peer { get; }

    /// <summary>Which of the server's sockets owns the peer; its sends are flushed there.</summary>
    public int Transport { get; init; }

    public PeerGuard Guard { get; }

    /// <summary>Creates and joins this peer may still make; cycling through rooms is paid for by the sender.</summary>
    public TokenBucket RoomEntries { get; }

    public Room? Room { get; set; }

    /// <summary>Issued on each room entry; meaningful only while <see cref="Room"/> is set.</summary>
    public ushort PlayerId { get; set; }

    public string PlayerName { get; set; } = string.Empty;

    public byte PlayerSkin { get; set; }

    /// <summary>Set once the server decided to drop the peer; nothing more is read from it or sent to it.</summary>
    public bool IsClosing { get; set; }

    /// <summary>When the peer connected or last left a room (a timestamp); meaningful while <see cref="Room"/> is null.</summary>
    public long OutsideSince { get; set; }

    /// <summary>On the room browser: asked for the list since it connected or left its last room.</summary>
    public bool IsBrowsing { get; set; }

    /// <summary>Earliest time the next room list may go to this peer.</summary>
    public long NextListAt { get; set; }

    /// <summary>A list request waits for <see cref="NextListAt"/>.</summary>
    public bool ListPending { get; set; }

    /// <summary>Bytes the transport had counted from this peer at the last budget check.</summary>
    public long BytesAtLastCheck { get; set; }
}
