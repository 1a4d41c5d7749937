using LiteNetLib;

namespace Manor.Server;

/// <summary>The server's state for one connected peer.</summary>
internal sealed class PeerSession
{
    public PeerSession(NetPeer peer, PeerGuard guard)
    {
        Peer = peer;
        Guard = guard;
    }

    public NetPeer Peer { get; }

    public PeerGuard Guard { get; }

    public Room? Room { get; set; }

    /// <summary>Issued on each room entry; meaningful only while <see cref="Room"/> is set.</summary>
    public ushort PlayerId { get; set; }

    public string PlayerName { get; set; } = string.Empty;

    public byte PlayerSkin { get; set; }

    /// <summary>Set once the server decided to drop the peer; nothing more is read from it or sent to it.</summary>
    public bool IsClosing { get; set; }
}
