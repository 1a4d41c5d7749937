using LiteNetLib;
using Manor.Engine;
using Manor.Protocol;

namespace Manor.Game.Net;

/// <summary>The only way the game sends: type byte and the record twice, to the server peer, or nothing at all.</summary>
public static class PacketSender
{
    public static void SendPacket<T>(PacketTypes.Type packetType, DeliveryMethod deliveryMode, T data)
        where T : struct, IPacketRecord
    {
        var peer = NetworkManager.ServerPeer;
        if (peer is null) return;
        // A fresh writer per packet: LiteNetLib copies the bytes, but nothing here may hold on to a shared buffer.
        var writer = new PacketWriter();
        PacketCodec.WriteClientPacket(writer, packetType, in data);
        try
        {
            peer.Send(writer.AsSpan(), deliveryMode);
        }
        catch (Exception ex) when (ex is TooBigPacketException or InvalidOperationException)
        {
            Runtime.Current.Log.Warning($"Not sent {packetType} ({writer.Length} bytes): {ex.Message}");
            return;
        }
        OnSentPacket(packetType, deliveryMode);
    }

    /// <summary>Called after every send; a place for tracing, empty on purpose.</summary>
    public static void OnSentPacket(PacketTypes.Type packetType, DeliveryMethod deliveryMode)
    {
    }
}
