using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Manor.Server;

/// <summary>
/// Sits in front of the transport's own handling of each datagram. From an address that is not a peer
/// only a well-formed connection request may pass; anything else is emptied here, which makes the
/// transport put its buffer back in its pool. Left to the transport, such a datagram is answered and its
/// buffer dropped without going back, and the pool's stale links keep dropped buffers reachable, so junk
/// from outside grew the heap without end. A client the server no longer knows now learns it by its
/// own timeout rather than by the transport's "peer not found" answer.
/// </summary>
internal sealed class UnknownSenderFilter : PacketLayerBase
{
    /// <summary>The transport's packet kind of a connection request (the low five bits of the first byte).</summary>
    private const int ConnectRequestKind = 6;

    /// <summary>The transport's protocol id, written after the first byte of every connection request.</summary>
    private const int TransportProtocolId = 13;

    /// <summary>Kind, protocol, time, peer id and the length byte of the address that follows.</summary>
    private const int ConnectRequestHeader = 18;

    private long _dropped;

    public UnknownSenderFilter()
        : base(0)
    {
    }

    public long Dropped => Interlocked.Read(ref _dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // The transport hands its peer object itself as the end point of a datagram from a known peer.
        if (endPoint is LiteNetPeer || IsConnectRequest(data, length))
        {
            return;
        }

        Interlocked.Increment(ref _dropped);
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    internal static bool IsConnectRequest(ReadOnlySpan<byte> data, int length)
    {
        if (length < ConnectRequestHeader || length > data.Length || (data[0] & 0x1F) != ConnectRequestKind)
        {
            return false;
        }

        int addressSize = data[17];
        return BinaryPrimitives.ReadInt32LittleEndian(data[1..]) == TransportProtocolId
            && addressSize is 16 or 28
            && length >= ConnectRequestHeader + addressSize;
    }
}
