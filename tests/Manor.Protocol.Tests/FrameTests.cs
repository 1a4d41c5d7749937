/*
 * Pins down how packets are framed: a type byte followed by the record, which a client sends twice
 * and a server once. Hand-written hex and the rows of RecordVectors are compared with what
 * PacketCodec writes, then decoded again through PacketReader. The strict client decoder is tested
 * on missing, cut and differing second copies.
 */
namespace Manor.Protocol.Tests;

public class FrameTests
{
    [Fact]
    public void Client_frames_carry_the_type_byte_then_the_record_twice()
    {
        // 0F is 15, the value of CMD_KillPlayer. The id 258 is 0x0102 and is written low byte
        // first as 02 01, then repeated.
        Assert.Equal("0F02010201",
            Hex.Format(PacketCodec.EncodeClientPacket(PacketTypes.Type.CMD_KillPlayer, new PacketsCMD.CMD_KillPlayer(258))));
        Assert.Equal("000000",
            Hex.Format(PacketCodec.EncodeClientPacket(PacketTypes.Type.CMD_InfoCode,
                new PacketsCMD.CMD_InfoCode((byte)InfoCodeTypes.Type.CMD_RequestLobbyList))));
    }

    [Fact]
    public void Rpc_info_code_packet_decodes_its_code_and_ignores_trailing_bytes()
    {
        var reader = new PacketReader(Hex.Parse("1B 12 FF FF 00"));

        Assert.True(PacketCodec.TryReadType(reader, out PacketTypes.Type type));
        Assert.Equal(PacketTypes.Type.RPC_InfoCode, type);
        Assert.True(PacketCodec.TryDecode(reader, out PacketsRPC.RPC_InfoCode record));
        Assert.Equal((byte)InfoCodeTypes.Type.RPC_ServerRequestingGameDatas, record.CodeID);
        // The type and code bytes have been read; FF FF 00 stays unread and does not count as an
        // error.
        Assert.Equal(2, reader.Position);
    }

    [Theory]
    [MemberData(nameof(RecordVectors.ClientNames), MemberType = typeof(RecordVectors))]
    public void Every_client_packet_is_one_plus_twice_the_record(string name)
    {
        RecordCase row = RecordVectors.Cases[name];
        string record = Hex.Normalize(row.Hex);

        byte[] packet = row.EncodeClientPacket();

        // The record is hex text with two characters per byte, so its length already equals two
        // copies in bytes: "0201" has length 4, giving a packet of 5.
        Assert.Equal(1 + record.Length, packet.Length);
        Assert.Equal(((byte)row.Type).ToString("X2") + record + record, Hex.Format(packet));
    }

    [Theory]
    [MemberData(nameof(RecordVectors.Names), MemberType = typeof(RecordVectors))]
    public void Server_packets_carry_the_record_once_and_decode_after_the_type_byte(string name)
    {
        RecordCase row = RecordVectors.Cases[name];

        byte[] packet = row.EncodeServerPacket();

        Assert.Equal(((byte)row.Type).ToString("X2") + Hex.Normalize(row.Hex), Hex.Format(packet));
        var reader = new PacketReader(packet);
        Assert.True(PacketCodec.TryReadType(reader, out PacketTypes.Type type));
        Assert.Equal(row.Type, type);
        object? decoded = row.Decode(reader);
        Assert.NotNull(decoded);
        Assert.Equal(RecordText.Describe(row.Value), RecordText.Describe(decoded));
    }

    /// <summary>
    /// A differing or incomplete second copy is refused, but a surplus byte after two matching
    /// copies is accepted.
    /// </summary>
    public static IEnumerable<object[]> ClientRecordChecks()
    {
        yield return ["0201 0201", true];
        yield return ["0201 0201 99", true];
        yield return ["0201", false];
        yield return ["0201 02", false];
        yield return ["0201 0301", false];
        yield return ["02", false];
    }

    [Theory]
    [MemberData(nameof(ClientRecordChecks))]
    public void Strict_client_decode_requires_an_identical_second_copy(string hex, bool accepted)
    {
        var reader = new PacketReader(Hex.Parse(hex));

        bool ok = PacketCodec.TryDecodeClientRecord(reader, out PacketsCMD.CMD_KillPlayer record);

        Assert.Equal(accepted, ok);
        // A refused decode must also leave the record at its default, so the id is 0 even where
        // the first copy was readable.
        Assert.Equal(accepted ? 258 : 0, record.PlayerID);
        if (accepted)
        {
            Assert.Equal(4, reader.Position);
        }
    }

    [Fact]
    public void Writing_into_a_reused_writer_appends_the_same_bytes_as_a_fresh_encode()
    {
        var writer = new PacketWriter(1);
        var position = new PacketsCMD.CMD_PlayerPosition(1f, -2.5f, 10f, true);

        PacketCodec.WriteClientPacket(writer, PacketTypes.Type.CMD_PlayerPosition, in position);
        // Without the reset the writer would still hold the first packet and the span would
        // contain both.
        writer.Reset();
        PacketCodec.WriteClientPacket(writer, PacketTypes.Type.CMD_PlayerPosition, in position);

        Assert.Equal(Hex.Format(PacketCodec.EncodeClientPacket(PacketTypes.Type.CMD_PlayerPosition, position)), Hex.Format(writer.AsSpan()));
    }

    /// <summary>
    /// Covers no byte at all, 0x26 (38, the first value past the last defined type) and the largest
    /// byte.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("26")]
    [InlineData("FF 00")]
    public void Empty_or_undefined_type_byte_is_rejected(string hex)
    {
        Assert.False(PacketCodec.TryReadType(new PacketReader(Hex.Parse(hex)), out _));
    }
}
