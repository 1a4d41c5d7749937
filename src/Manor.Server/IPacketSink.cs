using LiteNetLib;
using Manor.Protocol;

namespace Manor.Server;

/// <summary>Where the room logic puts its packets; the server sends them over the transport.</summary>
internal interface IPacketSink
{
    /// <summary>Sends the writer's bytes (read before returning, so the writer can be reused at once).</summary>
    void Send(PeerSession to, PacketWriter packet, DeliveryMethod method, bool relay);

    /// <summary>Drops a peer the rules decided to let go (idle outside a room); it leaves like any departure, later.</summary>
    void Disconnect(PeerSession session, string reason);
}
