/*
 * Ties one record struct to its packet type and expected hex, so that a table of untyped
 * RecordCase rows can still call the generic codec with the right type argument.
 */
namespace Manor.Protocol.Tests;

internal sealed class RecordCaseOf<T> : RecordCase
    where T : struct, IPacketRecord
{
    private readonly T _value;

    public RecordCaseOf(PacketTypes.Type type, T value, string hex)
        : base(type, hex) => _value = value;

    public override System.Type RecordType => typeof(T);

    public override object Value => _value;

    public override byte[] Serialize()
    {
        var writer = new PacketWriter();
        _value.Serialize(writer);
        return writer.ToArray();
    }

    public override byte[] EncodeClientPacket() => PacketCodec.EncodeClientPacket(Type, in _value);

    public override byte[] EncodeServerPacket() => PacketCodec.EncodeServerPacket(Type, in _value);

    /// <summary>
    /// The record is boxed on success, and a failed decode becomes null.
    /// </summary>
    public override object? Decode(PacketReader reader) => PacketCodec.TryDecode(reader, out T record) ? record : null;
}
