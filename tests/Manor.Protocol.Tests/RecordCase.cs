namespace Manor.Protocol.Tests;

/// <summary>One row of the record table: a packet type, a record value and its hand-written wire bytes.</summary>
internal abstract class RecordCase
{
    protected RecordCase(PacketTypes.Type type, string hex)
    {
        Type = type;
        Hex = hex;
    }

    public PacketTypes.Type Type { get; }

    public string Hex { get; }

    public abstract System.Type RecordType { get; }

    public abstract object Value { get; }

    public abstract byte[] Serialize();

    public abstract byte[] EncodeClientPacket();

    public abstract byte[] EncodeServerPacket();

    /// <summary>Decodes through the generic codec path; returns the record boxed, or null when decoding failed.</summary>
    public abstract object? Decode(PacketReader reader);
}
