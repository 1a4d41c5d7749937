/*
 * Covers the lobby phase: who may change or start a room, how settings are corrected, and what
 * happens to commands from clients who are not entitled to them. Accepted changes are checked in
 * the broadcast, in the lobby data asked for afterwards and in the row shown to list viewers.
 * Rejected ones are checked by counting inbox packets before and after, where the sync answers are
 * the sole growth allowed, and by the not-allowed counter.
 */
using LiteNetLib;
using Manor.Protocol;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class LobbyTests
{
    [Fact]
    public void Host_settings_go_to_every_member_the_host_included()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);

        room[0].Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(3, 3, true));

        foreach (RawClient m in room)
        {
            Assert.Equal(new RPC_ChangedLobiSettings(3, 3, true), h.Next<RPC_ChangedLobiSettings>(m, PT.RPC_ChangedLobiSettings, 0));
        }

        // Lobby data asked for afterwards come from the room's stored state, so this catches a
        // change that was broadcast but not kept.
        RPC_LobiDatas data = h.RequestLobbyDatas(room[2]);
        Assert.Equal((3, 3, true), (data.RoomDifficulty, data.RoomMaxPlayersCount, data.IsRoomPrivate));
    }

    [Fact]
    public void Settings_are_clamped_to_what_a_room_can_hold()
    {
        using var h = new ServerHarness();
        RawClient host = h.CreateRoom();

        // The two values are corrected differently: a difficulty of 12 falls back to 0 rather than
        // to the highest one, while 99 players are cut to the room maximum.
        host.Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(12, 99, false));

        Assert.Equal(new RPC_ChangedLobiSettings(0, ServerDefaults.MaxRoomPlayers, false), h.Next<RPC_ChangedLobiSettings>(host, PT.RPC_ChangedLobiSettings, 0));
    }

    /// <summary>
    /// The result is the larger of the limit asked for and the member count: 1 asked with three
    /// members gives 3, 3 asked with two gives 3, and 0 asked with one gives 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(3, 2, 3)]
    [InlineData(2, 3, 3)]
    [InlineData(1, 0, 1)]
    public void The_player_limit_never_drops_below_the_members_in_the_room(int members, byte asked, byte expected)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(members);
        RawClient browser = h.Browse();

        room[0].Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(0, asked, false));

        // The last member is read, which in a room of one is the host itself.
        Assert.Equal(expected, h.Next<RPC_ChangedLobiSettings>(room[^1], PT.RPC_ChangedLobiSettings, 0).MaxPlayers);
        RPC_ChangedLobiDataForLobiList row = h.Next<RPC_ChangedLobiDataForLobiList>(browser, PT.RPC_ChangedLobiDataForLobiList, 0);
        Assert.Equal(((byte)members, expected), (row.RoomPlayersCount, row.RoomMaxPlayersCount));
        Assert.Equal(expected, h.RequestLobbyDatas(room[0]).RoomMaxPlayersCount);
    }

    public static TheoryData<string> HostOnlyCommands => new() { "settings", "start", "game data" };

    [Theory]
    [MemberData(nameof(HostOnlyCommands))]
    public void Host_only_commands_from_another_member_are_dropped(string command)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        RawClient host = room[0];
        RawClient guest = room[1];
        // Game data are accepted only after the server has asked for them. The match is brought to
        // that point first, so that the drop is due to the sender being a guest and not to bad
        // timing.
        if (command == "game data")
        {
            h.Start(host, room);
            foreach (RawClient m in room)
            {
                m.SendInfo(Code.CMD_LoadedGameScene);
            }

            h.WaitForInfo(host, Code.RPC_ServerRequestingGameDatas);
        }

        // Packets still on their way from the setup must arrive before the baseline is taken, or
        // they would look like a reaction to the command.
        h.Sync(host, guest);
        int before = host.Inbox.Count + guest.Inbox.Count;
        long dropped = h.Counters.DroppedNotAllowed;

        switch (command)
        {
            case "settings":
                guest.Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(2, 2, true));
                break;
            case "start":
                guest.SendInfo(Code.CMD_StartGame);
                break;
            default:
                guest.Send(PT.CMD_GameDatas, ServerHarness.GameDatas());
                break;
        }

        // The guest syncs first, so its command has been dealt with before the host's inbox is
        // probed.
        h.Sync(guest, host);

        Assert.Equal(dropped + 1, h.Counters.DroppedNotAllowed);
        // Only the two sync answers arrived.
        Assert.Equal(before + 2, host.Inbox.Count + guest.Inbox.Count);
    }

    /// <summary>
    /// Pairs a label with a ready encoded packet. The packets are well formed, so a drop has to
    /// come from the missing room and not from decoding.
    /// </summary>
    public static TheoryData<string, byte[]> RoomCommands => new()
    {
        { "lobby data", Info(Code.CMD_RequestLobbyDatas) },
        { "start", Info(Code.CMD_StartGame) },
        { "quit", Info(Code.CMD_QuitLobby) },
        { "loaded", Info(Code.CMD_LoadedGameScene) },
        { "fuse door", Info(Code.CMD_FuseDoor) },
        { "won", Info(Code.CMD_FinishGame) },
        { "enemy start", Info(Code.CMD_StartEnemy) },
        { "settings", PacketCodec.EncodeClientPacket(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(1, 2, false)) },
        { "game data", PacketCodec.EncodeClientPacket(PT.CMD_GameDatas, ServerHarness.GameDatas()) },
        { "position", PacketCodec.EncodeClientPacket(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1, 2, 3, false)) },
        { "door", PacketCodec.EncodeClientPacket(PT.CMD_OpenDoor, new CMD_OpenDoor(4, 1, 2, 3)) },
        { "take", PacketCodec.EncodeClientPacket(PT.CMD_TakeItem, new CMD_TakeItem(4, [true], true, false, false, false, false, false, false, false)) },
        { "chat", PacketCodec.EncodeClientPacket(PT.CMD_ChatMessage, new CMD_ChatMessage("hello")) },
        { "revive", PacketCodec.EncodeClientPacket(PT.CMD_OyuncuCanlandir, new CMD_ResurrectPlayer(1)) },
    };

    [Theory]
    [MemberData(nameof(RoomCommands))]
    public void Room_commands_from_a_client_in_no_room_are_dropped(string command, byte[] packet)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        // A running match makes a leak visible: a command wrongly applied to this room would add
        // packets to its members' inboxes.
        h.Play(room);
        RawClient outsider = h.Connect(command);
        h.Sync(room);
        int before = room.Sum(m => m.Inbox.Count);

        outsider.SendRaw(packet, DeliveryMethod.ReliableOrdered);
        h.Sync(outsider);
        h.Sync(room);

        Assert.Equal(1, h.Counters.DroppedNotAllowed);
        // Each member gains one packet, the answer to its own sync, so a room of two grows by two.
        Assert.Equal(before + room.Length, room.Sum(m => m.Inbox.Count));
        // The outsider is sent room lists and nothing else, so a dropped command gets no error
        // reply.
        Assert.Equal([PT.RPC_LobiList], outsider.Inbox.Select(p => p.Type).Distinct());
    }

    [Fact]
    public void Starting_sends_connected_game_to_all_and_marks_the_room_started()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);

        h.Start(room[0], room);

        foreach (RawClient m in room)
        {
            Assert.Equal(1, m.CountInfo(Code.RPC_ConnectedGame));
        }

        RawClient asker = h.Connect();
        asker.SendInfo(Code.CMD_RequestLobbyList);
        Assert.Equal([true], h.Next<RPC_LobiList>(asker, PT.RPC_LobiList, 0).IsGameStarted);

        // A second start of a running room is not a new match.
        room[0].SendInfo(Code.CMD_StartGame);
        // The sync gives a wrongly repeated start signal time to arrive before the count is
        // checked.
        h.Sync(room);
        Assert.All(room, m => Assert.Equal(1, m.CountInfo(Code.RPC_ConnectedGame)));
    }

    /// <summary>
    /// Commands without data of their own travel as one packet type that carries the code as a
    /// single byte.
    /// </summary>
    private static byte[] Info(Code code) => PacketCodec.EncodeClientPacket(PT.CMD_InfoCode, new CMD_InfoCode((byte)code));
}
