/*
 * Checks the record codec against the table in RecordVectors, whose rows are looked up by record
 * type name. Each row must serialize to its bytes and decode back from them with nothing left
 * over, and the table must hold one row per packet type. Other tests decode empty and broken
 * input. The truncated inputs are cut from the table's own vectors, so editing a vector changes
 * those cases too.
 */
namespace Manor.Protocol.Tests;

public class RecordVectorTests
{
    [Theory]
    [MemberData(nameof(RecordVectors.Names), MemberType = typeof(RecordVectors))]
    public void Record_encodes_to_its_vector_and_decodes_back(string name)
    {
        RecordCase row = RecordVectors.Cases[name];
        byte[] expected = Hex.Parse(row.Hex);

        // Both sides are compared as hex text, so a mismatch shows the bytes themselves.
        Assert.Equal(Hex.Format(expected), Hex.Format(row.Serialize()));

        var reader = new PacketReader(expected);
        object? decoded = row.Decode(reader);
        Assert.NotNull(decoded);
        Assert.Equal(RecordText.Describe(row.Value), RecordText.Describe(decoded));
        // Catches a decoder that gets the values right but stops before the end of the record.
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void Table_covers_every_packet_type_with_the_record_it_carries()
    {
        // ToDictionary throws if two rows share a packet type. With that, the equal counts and the
        // lookups below prove a one-to-one match.
        var byType = RecordVectors.Cases.Values.ToDictionary(c => c.Type);

        Assert.Equal(PacketTypeInfo.All.Count, byType.Count);
        foreach (PacketTypes.Type type in PacketTypeInfo.All)
        {
            Assert.True(byType.ContainsKey(type), $"no vector for {type}");
            Assert.Equal(PacketTypeInfo.RecordTypeOf(type), byType[type].RecordType);
        }
    }

    [Fact]
    public void Decoded_arrays_and_strings_are_never_null_even_when_empty()
    {
        // Four empty float arrays, an empty string array, an empty byte block.
        Assert.True(PacketCodec.TryDecode(Hex.Parse("0000 0000 0000 0000 0000 00000000"), out PacketsCMD.CMD_GameDatas data));
        Assert.All(new object[] { data.SpawnPositionsX, data.SpawnPositionsY, data.SpawnPositionsZ, data.SpawnRotationsY, data.Ids, data.Keys },
            Assert.NotNull);

        Assert.True(PacketCodec.TryDecode(Hex.Parse("00000000"), out PacketsRPC.RPC_ChatMessage chat));
        Assert.Equal("", chat.Message);
    }

    public static IEnumerable<object[]> BadInputs()
    {
        // Lengths and counts that run past the end, negative byte blocks, and counts far larger than the data.
        yield return ["CMD_CreateLobi", "10000000 526F6F6D"];
        yield return ["CMD_ChatMessage", "04000000 616263"];
        yield return ["CMD_ChatMessage", "FFFFFF7F 61"];
        // The count announces 4 floats, 16 bytes, but only 8 follow.
        yield return ["CMD_GameDatas", "0400 0000803F 00000040"];
        // A byte block of length -1 must fail, unlike a string, where a negative length reads as
        // empty.
        yield return ["CMD_GameDatas", "0000 0000 0000 0000 0000 FFFFFFFF"];
        yield return ["CMD_GameDatas", "0000 0000 0000 0000 0000 05000000 0102"];
        yield return ["CMD_GameDatas", "0000 0000 0000 0000 0200 01000000 31"];
        // The count is 0x000A, ten bools, with three present.
        yield return ["CMD_TakeItem", "2A 0A00 010101"];
        yield return ["RPC_LobiList", "FFFF"];
        yield return ["RPC_LobiList", "0000 0000 FFFFFF7F 00"];
        yield return ["RPC_LobiList", "0000 0000 00000000 FFFFFFFF"];
        yield return ["RPC_GameDatas", "0200 0300 0100 0200"];
        yield return ["RPC_LobiDatas", "01000000 39 00000000 0200 0000 0200 01000000 41"];
        yield return ["RPC_InventoryChanged", "FFFF 00 01"];
        yield return ["RPC_InfoCode", ""];
        yield return ["RPC_KilledPlayer", "01"];

        // A cut at every byte offset of a few records with every kind of field between them.
        string[] truncated = ["CMD_CreateLobi", "CMD_GameDatas", "CMD_TakeItem", "RPC_LobiList", "RPC_LobiDatas", "RPC_GameDatas", "RPC_PlayerPosition"];
        foreach (string name in truncated)
        {
            string full = Hex.Normalize(RecordVectors.Cases[name].Hex);
            // The cut stays below the full length, so the complete record is never listed as bad.
            // CMD_CreateLobi has 19 bytes and gives 19 cases, from 0 to 18 bytes kept.
            for (int cut = 0; cut < full.Length / 2; cut++)
            {
                yield return [name, full[..(cut * 2)]];
            }
        }
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_cleanly(string name, string hex)
    {
        var reader = new PacketReader(Hex.Parse(hex));

        object? decoded = RecordVectors.Cases[name].Decode(reader);

        Assert.Null(decoded);
        Assert.True(reader.Failed);
    }
}
