/*
 * Builds the shared table of sample records and their expected bytes, which the tests use in both
 * directions. Build fills it once, when the class is initialized, and Add wraps each value in a
 * typed RecordCaseOf. Tests receive only a key from Names or ClientNames and fetch the row from
 * Cases themselves. The hex follows wire order: numbers are little-endian, strings and byte blocks
 * start with a 4-byte length, and other arrays start with a 2-byte count.
 */
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using T = Manor.Protocol.PacketTypes.Type;

namespace Manor.Protocol.Tests;

/// <summary>
/// Every record with non-trivial values and its wire bytes, worked out by hand. Floats used:
/// 1.0=0000803F 2.0=00000040 3.0=00004040 4.0=00008040 0.5=0000003F 0.25=0000803E 1.5=0000C03F
/// -1.0=000080BF -2.5=000020C0 10.0=00002041 12.5=00004841 90=0000B442 -90=0000B4C2 100=0000C842
/// 180=00003443 270=00008743. Strings: "Room"=526F6F6D "Ali"=416C69 "Bo"=426F "Şen"=C59E656E "é"=C3A9.
/// </summary>
internal static class RecordVectors
{
    public static readonly IReadOnlyDictionary<string, RecordCase> Cases = Build();

    public static IEnumerable<object[]> Names => Cases.Keys.Select(k => new object[] { k });

    public static IEnumerable<object[]> ClientNames => Cases.Where(c => PacketTypeInfo.IsClientToServer(c.Value.Type)).Select(c => new object[] { c.Key });

    /// <summary>
    /// The key is the struct's name, not the packet type's: the row for CMD_OyuncuCanlandir is
    /// found under CMD_ResurrectPlayer. A second row for the same struct makes Dictionary.Add
    /// throw, which fails the class initializer and with it each test that reads the table.
    /// </summary>
    private static void Add<TRecord>(Dictionary<string, RecordCase> cases, T type, TRecord value, string hex)
        where TRecord : struct, IPacketRecord
        => cases.Add(typeof(TRecord).Name, new RecordCaseOf<TRecord>(type, value, hex));

    private static Dictionary<string, RecordCase> Build()
    {
        var c = new Dictionary<string, RecordCase>();

        // The hex pins the enum's number as well as the layout, so renumbering that member breaks
        // this row.
        Add(c, T.CMD_InfoCode, new CMD_InfoCode((byte)InfoCodeTypes.Type.CMD_LoadedGameScene), "04");
        Add(c, T.CMD_CreateLobi, new CMD_CreateLobi("Room", 2, 4, true, "Ali", 3),
            "04000000 526F6F6D 02 04 01 03000000 416C69 03");
        // The length prefix counts UTF-8 bytes: the second string has 3 characters but 4 bytes,
        // hence 04000000.
        Add(c, T.CMD_JoinLobi, new CMD_JoinLobi("12345", "Şen", 1),
            "05000000 3132333435 04000000 C59E656E 01");
        Add(c, T.CMD_PlayerPosition, new CMD_PlayerPosition(1f, -2.5f, 10f, true),
            "0000803F 000020C0 00002041 01");
        Add(c, T.CMD_PlayerRotation, new CMD_PlayerRotation(270f, true), "00008743 01");
        Add(c, T.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(1, 3, true), "01 03 01");
        Add(c, T.CMD_JoinOrCreateRandomLobi, new CMD_JoinOrCreateRandomLobi("Bo", 7), "02000000 426F 07");
        // The two kinds of prefix meet here: the float and string arrays have 2-byte counts (0400,
        // 0200), while the closing byte block has a 4-byte length (02000000).
        Add(c, T.CMD_GameDatas, new CMD_GameDatas(
                [1f, 2f, 0f, 0f], [0.5f, 0.5f, 0f, 0f], [-1f, 3f, 0f, 0f], [90f, 180f, 0f, 0f], ["12", "7"], [3, 9]),
            """
            0400 0000803F 00000040 00000000 00000000
            0400 0000003F 0000003F 00000000 00000000
            0400 000080BF 00004040 00000000 00000000
            0400 0000B442 00003443 00000000 00000000
            0200 02000000 3132 01000000 37
            02000000 03 09
            """);
        // A signed byte travels as two's complement: -2 is 256 - 2 = 254, or FE.
        Add(c, T.CMD_PlayerAnimation, new CMD_PlayerAnimation(-2, true), "FE 01");
        Add(c, T.CMD_OpenDoor, new CMD_OpenDoor(17, 1.5f, 0.25f, -1f), "11 0000C03F 0000803E 000080BF");
        Add(c, T.CMD_CloseDoor, new CMD_CloseDoor(200), "C8");
        Add(c, T.CMD_OpenCubBoardDoor, new CMD_OpenCubBoardDoor(33), "21");
        Add(c, T.CMD_UnLockDoor, new CMD_UnLockDoor(5), "05");
        // Only the leading array has a count (0300). The eight bools after it are separate fields
        // of one byte each, which makes 1 + 2 + 3 + 8 = 14 bytes.
        Add(c, T.CMD_TakeItem, new CMD_TakeItem(42, [true, false, true], true, false, false, true, false, true, false, true),
            "2A 0300 01 00 01 01 00 00 01 00 01 00 01");
        Add(c, T.CMD_ChatMessage, new CMD_ChatMessage("hi é"), "05000000 686920C3A9");
        // 258 is 0x0102, sent low byte first as 02 01. Its two bytes differ, so a swapped byte
        // order would show.
        Add(c, T.CMD_KillPlayer, new CMD_KillPlayer(258), "0201");
        Add(c, T.CMD_OyuncuCanlandir, new CMD_ResurrectPlayer(0x1234), "3412");

        Add(c, T.RPC_OyuncuCanlandi, new RPC_ResurrectedPlayer(65535), "FFFF");
        Add(c, T.RPC_KilledPlayer, new RPC_KilledPlayer(513), "0102");
        // The arrays are parallel, with one entry per room in each. The empty string in the second
        // array still takes its 4-byte zero length, and the bools use a 2-byte count between byte
        // blocks that use 4-byte lengths.
        Add(c, T.RPC_LobiList, new RPC_LobiList(["1", "22"], ["A", ""], [1, 4], [4, 4], [false, true], [0, 3], [0, 0]),
            """
            0200 01000000 31 02000000 3232
            0200 01000000 41 00000000
            02000000 01 04
            02000000 04 04
            0200 00 01
            02000000 00 03
            02000000 00 00
            """);
        Add(c, T.RPC_ChangedLobiDataForLobiList, new RPC_ChangedLobiDataForLobiList("77", "Den", 2, 4, true, 1, 0),
            "02000000 3737 03000000 44656E 02 04 01 01 00");
        // Constructor order puts roomName ninth; on the wire it is second.
        Add(c, T.RPC_LobiDatas, new RPC_LobiDatas("9", 2, [1, 2], ["Ali", "Bo"], [0, 5], 2, 4, true, "Room", false),
            """
            01000000 39
            04000000 526F6F6D
            0200
            0200 0100 0200
            0200 03000000 416C69 02000000 426F
            02000000 00 05
            02 04 01 00
            """);
        Add(c, T.RPC_NewLobiPlayer, new RPC_NewLobiPlayer(3, "Bo", 2), "0300 02000000 426F 02");
        Add(c, T.RPC_PlayerPosition, new RPC_PlayerPosition(7, 100f, 0.5f, -2.5f, false),
            "0700 0000C842 0000003F 000020C0 00");
        Add(c, T.RPC_PlayerRotation, new RPC_PlayerRotation(258, -90f, true), "0201 0000B4C2 01");
        Add(c, T.RPC_PlayerAnimation, new RPC_PlayerAnimation(9, -3, true), "0900 FD 01");
        // 300 is 0x012C, so the low byte 2C comes first.
        Add(c, T.RPC_LobiPlayerDisconnected, new RPC_LobiPlayerDisconnected(300), "2C01");
        Add(c, T.RPC_ChangedLobiSettings, new RPC_ChangedLobiSettings(2, 3, true), "02 03 01");
        // The enum member's number is pinned here too: 1A is 26.
        Add(c, T.RPC_InfoCode, new RPC_InfoCode((byte)InfoCodeTypes.Type.RPC_HideInSomething), "1A");
        Add(c, T.RPC_ChangedHost, new RPC_ChangedHost(1000), "E803");
        // The first 0200 is the plain value 2, and the next 0200 is the count of the array after
        // it. They look alike in the hex, so keep the line breaks when editing.
        Add(c, T.RPC_GameDatas, new RPC_GameDatas(
                2, [1, 2], ["Ali", "Bo"], [0, 5], [1f, 2f], [0.5f, 0.5f], [3f, 4f], [90f, 180f], ["12"], [7]),
            """
            0200
            0200 0100 0200
            0200 03000000 416C69 02000000 426F
            02000000 00 05
            0200 0000803F 00000040
            0200 0000003F 0000003F
            0200 00004040 00008040
            0200 0000B442 00003443
            0100 02000000 3132
            01000000 07
            """);
        Add(c, T.RPC_OpenDoor, new RPC_OpenDoor(255, 12.5f, 0f, 3f), "FF 00004841 00000000 00004040");
        Add(c, T.RPC_CloseDoor, new RPC_CloseDoor(1), "01");
        Add(c, T.RPC_OpenCubBoardDoor, new RPC_OpenCubBoardDoor(64), "40");
        Add(c, T.RPC_UnLockDoor, new RPC_UnLockDoor(9), "09");
        Add(c, T.RPC_TakeItem, new RPC_TakeItem(42), "2A");
        // A counted array of two bools comes first, then eight single bools without a count: 2 + 2
        // + 8 = 12 bytes.
        Add(c, T.RPC_InventoryChanged, new RPC_InventoryChanged([false, true], false, true, true, false, true, false, true, false),
            "0200 00 01 00 01 01 00 01 00 01 00");
        Add(c, T.RPC_ChatMessage, new RPC_ChatMessage("ok"), "02000000 6F6B");

        return c;
    }
}
