/*
 * Tests PacketWriter and PacketReader one value at a time, below the level of whole records. A
 * table of cases is written, compared with its hex and read back. Separate tests cover odd input
 * that the reader accepts, UTF-8 lengths, buffer growth, the limit on array counts and reuse after
 * Reset. Text lengths are in bytes, not characters, and the expected sizes depend on that.
 */
namespace Manor.Protocol.Tests;

public class ValueEncodingTests
{
    /// <summary>
    /// Expected is what reading returns, which may differ from what Write put in: a null string or
    /// array comes back empty.
    /// </summary>
    private sealed record ValueCase(Action<PacketWriter> Write, Func<PacketReader, object> Read, object Expected, string Hex);

    /// <summary>
    /// The null cases need casts to pick an overload of Put or PutArray. The keys double as theory
    /// arguments through ValueNames.
    /// </summary>
    private static readonly Dictionary<string, ValueCase> Values = new()
    {
        ["string abc"] = new(w => w.Put("abc"), r => r.GetString(), "abc", "03000000 616263"),
        ["string e-acute counts bytes"] = new(w => w.Put("é"), r => r.GetString(), "é", "02000000 C3A9"),
        ["string empty"] = new(w => w.Put(""), r => r.GetString(), "", "00000000"),
        ["string null writes empty"] = new(w => w.Put((string?)null), r => r.GetString(), "", "00000000"),
        ["float array 1.0"] = new(w => w.PutArray(new[] { 1f }), r => r.GetFloatArray(), new[] { 1f }, "0100 0000803F"),
        ["bool array empty"] = new(w => w.PutArray(Array.Empty<bool>()), r => r.GetBoolArray(), Array.Empty<bool>(), "0000"),
        ["bool array null writes empty"] = new(w => w.PutArray((bool[]?)null), r => r.GetBoolArray(), Array.Empty<bool>(), "0000"),
        ["bool array of 3"] = new(w => w.PutArray(new[] { true, false, true }), r => r.GetBoolArray(), new[] { true, false, true }, "0300 01 00 01"),
        ["byte block empty"] = new(w => w.PutBytes(Array.Empty<byte>()), r => r.GetBytes(), Array.Empty<byte>(), "00000000"),
        ["byte block 01 02 03"] = new(w => w.PutBytes(new byte[] { 1, 2, 3 }), r => r.GetBytes(), new byte[] { 1, 2, 3 }, "03000000 010203"),
        ["ushort array"] = new(w => w.PutArray(new ushort[] { 1, 0xABCD }), r => r.GetUShortArray(), new ushort[] { 1, 0xABCD }, "0200 0100 CDAB"),
        ["string array with empty entry"] = new(w => w.PutArray(new[] { "a", "", null! }), r => r.GetStringArray(), new[] { "a", "", "" }, "0300 01000000 61 00000000 00000000"),
        ["string array null writes empty"] = new(w => w.PutArray((string[]?)null), r => r.GetStringArray(), Array.Empty<string>(), "0000"),
        ["byte"] = new(w => w.Put((byte)0xFE), r => r.GetByte(), (byte)0xFE, "FE"),
        ["sbyte"] = new(w => w.Put((sbyte)-128), r => r.GetSByte(), (sbyte)-128, "80"),
        ["bool true"] = new(w => w.Put(true), r => r.GetBool(), true, "01"),
        ["bool false"] = new(w => w.Put(false), r => r.GetBool(), false, "00"),
        ["ushort little-endian"] = new(w => w.Put((ushort)0x1234), r => r.GetUShort(), (ushort)0x1234, "3412"),
        ["float -2.5"] = new(w => w.Put(-2.5f), r => r.GetFloat(), -2.5f, "000020C0"),
    };

    public static IEnumerable<object[]> ValueNames => Values.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(ValueNames))]
    public void Value_encodes_to_its_vector_and_decodes_back(string name)
    {
        ValueCase row = Values[name];
        var writer = new PacketWriter();

        row.Write(writer);

        Assert.Equal(Hex.Normalize(row.Hex), Hex.Format(writer.AsSpan()));
        var reader = new PacketReader(writer.ToArray());
        // Both sides are typed as object, but xUnit still compares arrays element by element.
        Assert.Equal(row.Expected, row.Read(reader));
        Assert.False(reader.Failed);
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Each row gives the hex, the kind of read, the expected value and the reader's position
    /// afterwards.
    /// </summary>
    public static IEnumerable<object[]> LenientReads()
    {
        // Any non-zero bool byte is true.
        yield return ["02", "bool", true, 1];
        yield return ["FF", "bool", true, 1];
        // A negative or zero string length yields an empty string and reads only the length.
        yield return ["FFFFFFFF 616263", "string", "", 4];
        // Little-endian 00000080 is int.MinValue, the most negative length possible.
        yield return ["00000080", "string", "", 4];
        // The count is 2. The first length is -2 and gives an empty string, the second is 1 and
        // gives "z", so the position is 2 + 4 + 4 + 1 = 11.
        yield return ["0200 FEFFFFFF 01000000 7A", "strings", new[] { "", "z" }, 11];
    }

    [Theory]
    [MemberData(nameof(LenientReads))]
    public void Reader_accepts_lenient_values_without_failing(string hex, string kind, object expected, int position)
    {
        var reader = new PacketReader(Hex.Parse(hex));

        // Any kind other than "bool" and "string" is read as a string array, so a new kind needs
        // its own arm.
        object value = kind switch
        {
            "bool" => reader.GetBool(),
            "string" => reader.GetString(),
            _ => reader.GetStringArray(),
        };

        Assert.Equal(expected, value);
        Assert.False(reader.Failed);
        Assert.Equal(position, reader.Position);
    }

    [Fact]
    public void Strings_count_utf8_bytes_for_multibyte_and_surrogate_text()
    {
        var writer = new PacketWriter(0);
        writer.Put("Ş😀");

        // U+015E is 2 bytes, U+1F600 is 4 bytes; a zero-capacity writer must grow to fit.
        Assert.Equal("06000000C59EF09F9880", Hex.Format(writer.AsSpan()));
        Assert.Equal("Ş😀", new PacketReader(writer.ToArray()).GetString());
    }

    /// <summary>
    /// With 257 characters the total is 4 + 514 + 1 = 519 bytes, far beyond the starting capacity
    /// of 8, so the buffer has to grow while writing.
    /// </summary>
    [Theory]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(5000)]
    public void Long_multibyte_strings_carry_their_exact_byte_length(int characters)
    {
        string text = new('é', characters);
        var writer = new PacketWriter(8);
        writer.Put(text);
        writer.Put((byte)0x5A);

        // Two bytes per character, then the marker right after: no slack is left between fields.
        Assert.Equal(4 + 2 * characters + 1, writer.Length);
        // Data is the raw buffer, and the length prefix sits at its start. BitConverter uses the
        // machine's byte order, which matches the wire on little-endian hosts.
        Assert.Equal(2 * characters, BitConverter.ToInt32(writer.Data, 0));
        var reader = new PacketReader(writer.ToArray());
        Assert.Equal(text, reader.GetString());
        Assert.Equal(0x5A, reader.GetByte());
        Assert.False(reader.Failed);
    }

    [Fact]
    public void Arrays_longer_than_the_count_field_are_refused_rather_than_truncated()
    {
        var writer = new PacketWriter();

        // The count field has two bytes and ends at 65535, so one more element cannot be
        // expressed.
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.PutArray(new bool[65536]));

        // Starts again from length zero, so that the size below counts only the second array.
        writer.Reset();
        writer.PutArray(new bool[65535]);
        Assert.Equal(2 + 65535, writer.Length);
        Assert.Equal("FFFF", Hex.Format(writer.AsSpan()[..2]));
    }

    [Fact]
    public void Reset_reuses_the_buffer_and_writes_from_the_start()
    {
        var writer = new PacketWriter(4);
        writer.Put("a long enough string to grow");
        // The text takes 4 + 28 = 32 bytes, so the 4-byte buffer has already been replaced. The
        // reference is taken after that growth, to show that Reset keeps this same array.
        byte[] grown = writer.Data;

        writer.Reset();
        writer.Put((ushort)258);

        Assert.Same(grown, writer.Data);
        // The buffer is far longer than two bytes, so AsSpan and ToArray must both stop at the
        // written length and not expose the old text.
        Assert.Equal("0201", Hex.Format(writer.AsSpan()));
        Assert.Equal(new byte[] { 2, 1 }, writer.ToArray());
    }
}
