namespace Manor.Protocol;

/// <summary>
/// Packet framing: a type byte, then the record. Clients send the record twice, byte for byte identical;
/// servers send it once. Readers take the first copy and ignore what follows.
/// </summary>
public static class PacketCodec
{
    // Scratch writer for the array-returning encoders, so they allocate only the returned array.
    [ThreadStatic]
    private static PacketWriter? s_scratch;

    public static byte[] EncodeClientPacket<T>(PacketTypes.Type type, in T record)
        where T : struct, IPacketRecord
    {
        PacketWriter writer = Scratch();
        WriteClientPacket(writer, type, in record);
        return writer.ToArray();
    }

    public static byte[] EncodeServerPacket<T>(PacketTypes.Type type, in T record)
        where T : struct, IPacketRecord
    {
        PacketWriter writer = Scratch();
        WriteServerPacket(writer, type, in record);
        return writer.ToArray();
    }

    /// <summary>Appends type byte and two copies of the record to <paramref name="writer"/> (not reset first).</summary>
    public static void WriteClientPacket<T>(PacketWriter writer, PacketTypes.Type type, in T record)
        where T : struct, IPacketRecord
    {
        writer.Put((byte)type);
        int start = writer.Length;
        record.Serialize(writer);
        // Copying the bytes rather than serializing again guarantees the two copies are identical.
        writer.DuplicateFrom(start);
    }

    /// <summary>Appends type byte and one copy of the record to <paramref name="writer"/> (not reset first).</summary>
    public static void WriteServerPacket<T>(PacketWriter writer, PacketTypes.Type type, in T record)
        where T : struct, IPacketRecord
    {
        writer.Put((byte)type);
        record.Serialize(writer);
    }

    /// <summary>Decodes one record from the reader's position into a fresh default record.</summary>
    public static bool TryDecode<T>(PacketReader reader, out T record)
        where T : struct, IPacketRecord
    {
        record = default;
        record.Deserialize(reader);
        return !reader.Failed;
    }

    /// <summary>Decodes one record from bytes that start right after the type byte. Copies the bytes.</summary>
    public static bool TryDecode<T>(ReadOnlySpan<byte> recordBytes, out T record)
        where T : struct, IPacketRecord
        => TryDecode(new PacketReader(recordBytes), out record);

    /// <summary>
    /// Strict decode of what a client sends: the record, then an identical second copy of its bytes.
    /// On success the reader stands after the second copy. Bytes after the second copy are left unread.
    /// </summary>
    public static bool TryDecodeClientRecord<T>(PacketReader reader, out T record)
        where T : struct, IPacketRecord
    {
        int start = reader.Position;
        if (!TryDecode(reader, out record))
        {
            return false;
        }

        int size = reader.Position - start;
        if (reader.Remaining < size || !reader.Slice(start, size).SequenceEqual(reader.Slice(reader.Position, size)))
        {
            record = default;
            return false;
        }

        reader.Skip(size);
        return true;
    }

    private static PacketWriter Scratch()
    {
        PacketWriter writer = s_scratch ??= new PacketWriter(256);
        // A one-off huge packet should not pin its buffer to the thread for good.
        if (writer.Capacity > 64 * 1024)
        {
            writer = s_scratch = new PacketWriter(256);
        }

        writer.Reset();
        return writer;
    }

    /// <summary>Reads the type byte that opens a packet; false on an empty payload or an undefined type value.</summary>
    public static bool TryReadType(PacketReader reader, out PacketTypes.Type type)
    {
        byte value = reader.GetByte();
        type = (PacketTypes.Type)value;
        return !reader.Failed && PacketTypeInfo.IsDefined(value);
    }
}
