using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Manor.Protocol;

/// <summary>
/// Reads the wire encodings from a received payload. It never throws on bad input: running short, a length
/// past the end or a negative byte-block length sets the sticky <see cref="Failed"/> flag, and every read from
/// then on returns a default (0, false, empty string, empty array) without moving.
/// </summary>
public sealed class PacketReader
{
    private byte[] _data = [];
    private int _start;
    private int _position;
    private int _end;
    private bool _failed;

    public PacketReader()
    {
    }

    public PacketReader(byte[] data)
        : this(data, 0, data.Length)
    {
    }

    public PacketReader(byte[] data, int offset, int count) => SetSource(data, offset, count);

    public PacketReader(ReadOnlyMemory<byte> data) => SetSource(data);

    /// <summary>Copies the span, since the reader outlives any stack-bound view.</summary>
    public PacketReader(ReadOnlySpan<byte> data)
    {
        byte[] copy = data.ToArray();
        SetSource(copy, 0, copy.Length);
    }

    /// <summary>Bytes consumed since the start of the source.</summary>
    public int Position => _position - _start;

    public int Remaining => _end - _position;

    public bool EndOfData => _position >= _end;

    public bool Failed => _failed;

    /// <summary>Points the reader at a new payload and clears <see cref="Failed"/>, so one reader serves many packets.</summary>
    public void SetSource(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length - offset);
        _data = data;
        _start = offset;
        _position = offset;
        _end = offset + count;
        _failed = false;
    }

    public void SetSource(ReadOnlyMemory<byte> data)
    {
        if (MemoryMarshal.TryGetArray(data, out ArraySegment<byte> segment) && segment.Array is not null)
        {
            SetSource(segment.Array, segment.Offset, segment.Count);
        }
        else
        {
            byte[] copy = data.ToArray();
            SetSource(copy, 0, copy.Length);
        }
    }

    /// <summary>The bytes not yet read.</summary>
    public ReadOnlySpan<byte> RemainingSpan => _data.AsSpan(_position, _end - _position);

    public byte GetByte() => Need(1) ? _data[_position++] : (byte)0;

    public sbyte GetSByte() => Need(1) ? unchecked((sbyte)_data[_position++]) : (sbyte)0;

    /// <summary>Any non-zero byte is true.</summary>
    public bool GetBool() => Need(1) && _data[_position++] != 0;

    public ushort GetUShort()
    {
        if (!Need(2))
        {
            return 0;
        }

        ushort value = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_position, 2));
        _position += 2;
        return value;
    }

    public float GetFloat()
    {
        if (!Need(4))
        {
            return 0f;
        }

        float value = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_position, 4));
        _position += 4;
        return value;
    }

    /// <summary>A length of zero or less yields an empty string and is not a failure; a length past the end is.</summary>
    public string GetString()
    {
        if (!Need(4))
        {
            return string.Empty;
        }

        int length = ReadInt32();
        if (length <= 0)
        {
            return string.Empty;
        }

        if (length > Remaining)
        {
            Fail();
            return string.Empty;
        }

        // Invalid UTF-8 becomes U+FFFD rather than an exception.
        string value = Encoding.UTF8.GetString(_data, _position, length);
        _position += length;
        return value;
    }

    public bool[] GetBoolArray()
    {
        int count = GetCount(1);
        if (count == 0)
        {
            return [];
        }

        var values = new bool[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = _data[_position + i] != 0;
        }

        _position += count;
        return values;
    }

    public ushort[] GetUShortArray()
    {
        int count = GetCount(2);
        if (count == 0)
        {
            return [];
        }

        var values = new ushort[count];
        ReadOnlySpan<byte> span = _data.AsSpan(_position, count * 2);
        for (int i = 0; i < count; i++)
        {
            values[i] = BinaryPrimitives.ReadUInt16LittleEndian(span[(i * 2)..]);
        }

        _position += count * 2;
        return values;
    }

    public float[] GetFloatArray()
    {
        int count = GetCount(4);
        if (count == 0)
        {
            return [];
        }

        var values = new float[count];
        ReadOnlySpan<byte> span = _data.AsSpan(_position, count * 4);
        for (int i = 0; i < count; i++)
        {
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(span[(i * 4)..]);
        }

        _position += count * 4;
        return values;
    }

    public string[] GetStringArray()
    {
        // Each string takes at least its 4-byte length, which bounds the array before it is allocated.
        int count = GetCount(4);
        if (count == 0)
        {
            return [];
        }

        var values = new string[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = GetString();
        }

        return _failed ? [] : values;
    }

    /// <summary>Byte block: 4-byte signed length, then raw bytes. A negative length is a failure.</summary>
    public byte[] GetBytes()
    {
        if (!Need(4))
        {
            return [];
        }

        int length = ReadInt32();
        if (length < 0 || length > Remaining)
        {
            Fail();
            return [];
        }

        if (length == 0)
        {
            return [];
        }

        byte[] values = _data.AsSpan(_position, length).ToArray();
        _position += length;
        return values;
    }

    /// <summary>Skips raw bytes; fails if fewer remain.</summary>
    public void Skip(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (Need(count))
        {
            _position += count;
        }
    }

    /// <summary>The source buffer and absolute offsets, for codec helpers that compare copies in place.</summary>
    internal ReadOnlySpan<byte> Slice(int position, int count) => _data.AsSpan(_start + position, count);

    private int GetCount(int minElementSize)
    {
        if (!Need(2))
        {
            return 0;
        }

        int count = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_position, 2));
        _position += 2;
        if ((long)count * minElementSize > Remaining)
        {
            Fail();
            return 0;
        }

        return count;
    }

    private int ReadInt32()
    {
        int value = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_position, 4));
        _position += 4;
        return value;
    }

    private bool Need(int count)
    {
        if (_failed)
        {
            return false;
        }

        if (_end - _position < count)
        {
            Fail();
            return false;
        }

        return true;
    }

    private void Fail() => _failed = true;
}
