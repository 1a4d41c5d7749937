using System.Buffers.Binary;
using System.Text;

namespace Manor.Protocol;

/// <summary>
/// Growable little-endian buffer writing the wire encodings. Reuse one instance with <see cref="Reset"/>
/// to encode without allocating; only buffer growth allocates.
/// </summary>
public sealed class PacketWriter
{
    /// <summary>Largest element count a 2-byte array count can express.</summary>
    public const int MaxArrayCount = ushort.MaxValue;

    private const int ShortStringLimit = 256;

    private byte[] _data;
    private int _length;

    public PacketWriter(int initialCapacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _data = initialCapacity == 0 ? [] : new byte[initialCapacity];
    }

    /// <summary>Number of bytes written so far.</summary>
    public int Length => _length;

    /// <summary>Current size of the underlying buffer.</summary>
    public int Capacity => _data.Length;

    /// <summary>The underlying buffer; only the first <see cref="Length"/> bytes are meaningful.</summary>
    public byte[] Data => _data;

    public ReadOnlySpan<byte> AsSpan() => _data.AsSpan(0, _length);

    public ReadOnlyMemory<byte> AsMemory() => _data.AsMemory(0, _length);

    public byte[] ToArray() => _data.AsSpan(0, _length).ToArray();

    /// <summary>Empties the writer but keeps its buffer for reuse.</summary>
    public void Reset() => _length = 0;

    public void Put(byte value) => Reserve(1)[0] = value;

    public void Put(sbyte value) => Reserve(1)[0] = unchecked((byte)value);

    public void Put(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    public void Put(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void Put(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>4-byte signed UTF-8 byte length, then the bytes; null and empty both write length 0.</summary>
    public void Put(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), 0);
            return;
        }

        // One pass for short strings: reserve the worst case (3 bytes per UTF-16 unit), encode, then give back the slack.
        int byteCount;
        if (value.Length <= ShortStringLimit)
        {
            int start = _length;
            Span<byte> span = Reserve(4 + value.Length * 3);
            byteCount = Encoding.UTF8.GetBytes(value, span[4..]);
            BinaryPrimitives.WriteInt32LittleEndian(span, byteCount);
            _length = start + 4 + byteCount;
            return;
        }

        byteCount = Encoding.UTF8.GetByteCount(value);
        Span<byte> exact = Reserve(4 + byteCount);
        BinaryPrimitives.WriteInt32LittleEndian(exact, byteCount);
        Encoding.UTF8.GetBytes(value, exact[4..]);
    }

    public void PutArray(bool[]? values)
    {
        int count = PutCount(values?.Length ?? 0);
        if (count == 0)
        {
            return;
        }

        Span<byte> span = Reserve(count);
        for (int i = 0; i < count; i++)
        {
            span[i] = values![i] ? (byte)1 : (byte)0;
        }
    }

    public void PutArray(ushort[]? values)
    {
        int count = PutCount(values?.Length ?? 0);
        if (count == 0)
        {
            return;
        }

        Span<byte> span = Reserve(count * 2);
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[(i * 2)..], values![i]);
        }
    }

    public void PutArray(float[]? values)
    {
        int count = PutCount(values?.Length ?? 0);
        if (count == 0)
        {
            return;
        }

        Span<byte> span = Reserve(count * 4);
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], values![i]);
        }
    }

    public void PutArray(string[]? values)
    {
        int count = PutCount(values?.Length ?? 0);
        for (int i = 0; i < count; i++)
        {
            Put(values![i]);
        }
    }

    /// <summary>Byte block: 4-byte signed length, then the raw bytes. A null block is written as empty.</summary>
    public void PutBytes(byte[]? values) => PutBytes(values is null ? ReadOnlySpan<byte>.Empty : values.AsSpan());

    /// <summary>Byte block from a span, so relays can forward a block without copying it to an array first.</summary>
    public void PutBytes(ReadOnlySpan<byte> values)
    {
        Span<byte> span = Reserve(4 + values.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span, values.Length);
        values.CopyTo(span[4..]);
    }

    /// <summary>Appends raw bytes with no length prefix.</summary>
    public void PutRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Appends a second copy of the bytes written since <paramref name="start"/>.</summary>
    internal void DuplicateFrom(int start)
    {
        int count = _length - start;
        Span<byte> target = Reserve(count);
        _data.AsSpan(start, count).CopyTo(target);
    }

    private int PutCount(int count)
    {
        // A larger count cannot be expressed on the wire; writing it truncated would corrupt the rest of the packet.
        if (count > MaxArrayCount)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Arrays on the wire hold at most 65535 elements.");
        }

        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)count);
        return count;
    }

    private Span<byte> Reserve(int count)
    {
        int needed = _length + count;
        if (needed > _data.Length)
        {
            Grow(needed);
        }

        Span<byte> span = _data.AsSpan(_length, count);
        _length = needed;
        return span;
    }

    private void Grow(int needed)
    {
        int newSize = Math.Max(needed, Math.Max(16, _data.Length * 2));
        Array.Resize(ref _data, newSize);
    }
}
