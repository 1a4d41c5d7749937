/*
 * Checks how PacketReader behaves when data runs out: the first failed read sets a flag, and from
 * then on reads return defaults and the position stays put until SetSource is called. The tests
 * also hold it to its window inside a larger buffer and to refusing impossible element counts
 * cheaply.
 */
namespace Manor.Protocol.Tests;

public class PacketReaderTests
{
    [Fact]
    public void Failure_is_sticky_and_later_reads_return_defaults_without_moving()
    {
        // String length 5 with only 2 bytes left; the bytes after it must not be read as the next fields.
        var reader = new PacketReader(Hex.Parse("05000000 6162 07"));

        // The prefix 05 00 00 00 is a little-endian 5, but only 61 62 07 follow, so the string
        // cannot be filled.
        Assert.Equal("", reader.GetString());
        Assert.True(reader.Failed);
        int position = reader.Position;

        Assert.Equal(0, reader.GetByte());
        Assert.False(reader.GetBool());
        Assert.Equal(0, reader.GetUShort());
        Assert.Equal(0f, reader.GetFloat());
        Assert.Equal("", reader.GetString());
        Assert.Empty(reader.GetBytes());
        Assert.Empty(reader.GetStringArray());
        Assert.Empty(reader.GetFloatArray());
        Assert.True(reader.Failed);
        Assert.Equal(position, reader.Position);
    }

    [Fact]
    public void Reader_stays_inside_its_window_of_a_larger_buffer()
    {
        byte[] buffer = Hex.Parse("AA BB 0201 CC");

        // The window covers just 02 01, which read as 258. The next read must fail even though CC
        // follows in the same array; the three-byte window below includes CC and reads it.
        var reader = new PacketReader(buffer, 2, 2);
        Assert.Equal(258, reader.GetUShort());
        Assert.Equal(0, reader.Remaining);
        Assert.Equal(0, reader.GetByte());
        Assert.True(reader.Failed);

        var fromMemory = new PacketReader(buffer.AsMemory(2, 3));
        Assert.Equal(258, fromMemory.GetUShort());
        Assert.Equal(0xCC, fromMemory.GetByte());
        Assert.False(fromMemory.Failed);
    }

    [Fact]
    public void SetSource_clears_a_previous_failure()
    {
        var reader = new PacketReader(Hex.Parse("01"));
        reader.GetUShort();
        Assert.True(reader.Failed);

        reader.SetSource(Hex.Parse("0201"), 0, 2);

        Assert.False(reader.Failed);
        Assert.Equal(258, reader.GetUShort());
    }

    public static IEnumerable<object[]> HugeCounts()
    {
        // Maximal counts over a small payload: the reader must fail before allocating for 65535 elements.
        string filler = string.Concat(Enumerable.Repeat("00000000", 64));
        // FFFF announces 65535 elements, but the filler holds only 64 times 4, or 256 bytes.
        yield return ["bool", "FFFF" + filler];
        yield return ["ushort", "FFFF" + filler];
        yield return ["float", "FFFF" + filler];
        yield return ["string", "FFFF" + filler];
        // A byte array has a four-byte length; FF FF FF 7F is the largest positive int in
        // little-endian order.
        yield return ["bytes", "FFFFFF7F" + filler];
    }

    [Theory]
    [MemberData(nameof(HugeCounts))]
    public void Counts_beyond_the_data_fail_without_a_large_allocation(string kind, string hex)
    {
        var reader = new PacketReader(Hex.Parse(hex));
        Func<PacketReader, object> read = kind switch
        {
            "bool" => r => r.GetBoolArray(),
            "ushort" => r => r.GetUShortArray(),
            "float" => r => r.GetFloatArray(),
            "string" => r => r.GetStringArray(),
            _ => r => r.GetBytes(),
        };

        // The delegate is created before this point, so only the read itself is measured. The
        // limit of 4096 leaves room for small objects, while even one byte per announced element
        // would take 65535.
        long before = GC.GetAllocatedBytesForCurrentThread();
        read(reader);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(reader.Failed);
        Assert.True(allocated < 4096, $"allocated {allocated} bytes");
    }
}
