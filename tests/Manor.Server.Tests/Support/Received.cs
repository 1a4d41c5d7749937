using Manor.Protocol;

namespace Manor.Server.Tests.Support;

/// <summary>One packet as a raw client got it: the type byte and the bytes after it.</summary>
internal sealed record Received(PacketTypes.Type Type, byte[] Body, LiteNetLib.DeliveryMethod Method)
{
    public T Decode<T>()
        where T : struct, IPacketRecord
    {
        Assert.True(PacketCodec.TryDecode(Body, out T record), $"{Type} did not decode");
        return record;
    }
}
