/*
 * Follows a match from the start command to the game data. After Start each member reports its
 * scene as loaded; when none is missing, the server asks the current host for game data, and its
 * answer goes out to each member with a spawn place and the member's own id. The tests disturb
 * this order with repeated reports, departures and early or doubled answers. A departure can
 * complete the loading step, and a request left open by a leaving host passes to the next one.
 */
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class MatchStartTests
{
    [Fact]
    public void The_host_is_asked_for_game_data_once_every_member_has_loaded()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Start(room[0], room);

        room[0].SendInfo(Code.CMD_LoadedGameScene);
        room[1].SendInfo(Code.CMD_LoadedGameScene);
        // The repeated report must not stand in for the third member: counting reports instead of
        // members would reach three here and ask too early.
        room[1].SendInfo(Code.CMD_LoadedGameScene);
        h.Sync(room);
        Assert.Equal(0, room[0].CountInfo(Code.RPC_ServerRequestingGameDatas));

        room[2].SendInfo(Code.CMD_LoadedGameScene);
        h.WaitForInfo(room[0], Code.RPC_ServerRequestingGameDatas);
        // A late repeat, after the host has been asked, must not trigger a second request.
        room[2].SendInfo(Code.CMD_LoadedGameScene);
        h.Sync(room);

        Assert.Equal([1, 0, 0], room.Select(m => m.CountInfo(Code.RPC_ServerRequestingGameDatas)));
    }

    [Fact]
    public void A_member_who_leaves_during_loading_does_not_hold_the_others()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Start(room[0], room);
        room[0].SendInfo(Code.CMD_LoadedGameScene);
        room[1].SendInfo(Code.CMD_LoadedGameScene);
        // Both reports must be in before the departure, so that the missing member is the one
        // thing the room still waits for.
        h.Sync(room);

        room[2].Disconnect();

        h.WaitForInfo(room[0], Code.RPC_ServerRequestingGameDatas);
    }

    [Fact]
    public void When_the_host_leaves_during_loading_the_new_host_is_asked()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Start(room[0], room);
        room[1].SendInfo(Code.CMD_LoadedGameScene);
        room[2].SendInfo(Code.CMD_LoadedGameScene);
        h.Sync(room);

        // The leaving host is the one member not loaded, so this single step both changes the host
        // and completes the loading.
        h.Send(Code.CMD_QuitLobby, room[0]);

        h.WaitForInfo(room[1], Code.RPC_ServerRequestingGameDatas);
        // Packets to different clients travel independently: wait for the third member's copy.
        Assert.Equal(room[1].PlayerId, h.Next<RPC_ChangedHost>(room[2], PT.RPC_ChangedHost, 0).HostID);
    }

    [Fact]
    public void When_the_asked_host_leaves_before_answering_the_new_host_is_asked()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Start(room[0], room);
        foreach (RawClient m in room)
        {
            m.SendInfo(Code.CMD_LoadedGameScene);
        }

        h.WaitForInfo(room[0], Code.RPC_ServerRequestingGameDatas);
        room[0].Disconnect();

        // The first request went to a client that is gone, so the server has to ask again,
        // although nobody reports loading a second time.
        h.WaitForInfo(room[1], Code.RPC_ServerRequestingGameDatas);
        room[1].Send(PT.CMD_GameDatas, ServerHarness.GameDatas());
        RPC_GameDatas game = h.Next<RPC_GameDatas>(room[1], PT.RPC_GameDatas, 0);
        // The answer is accepted from the new host, and the player list no longer holds the one
        // who left.
        Assert.Equal([room[1].PlayerId], game.PlayersID);
    }

    /// <summary>
    /// Spawn entries are handed out by arrival index modulo the number of spawn points: with four
    /// players and three points the fourth has index 3, and 3 % 3 gives entry 0 again.
    /// </summary>
    [Theory]
    [InlineData(4, 4, new[] { 0, 1, 2, 3 })]
    [InlineData(4, 3, new[] { 0, 1, 2, 0 })]
    [InlineData(3, 1, new[] { 0, 0, 0 })]
    [InlineData(2, 4, new[] { 0, 1 })]
    public void Game_data_give_each_member_a_spawn_entry_in_arrival_order(int players, int spawnPoints, int[] expectedEntries)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(players);
        h.Start(room[0], room);
        foreach (RawClient m in room)
        {
            m.SendInfo(Code.CMD_LoadedGameScene);
        }

        h.WaitForInfo(room[0], Code.RPC_ServerRequestingGameDatas);
        CMD_GameDatas sent = ServerHarness.GameDatas(spawnPoints);
        room[0].Send(PT.CMD_GameDatas, sent);

        ushort[] ids = room.Select(m => m.PlayerId).ToArray();
        foreach (RawClient m in room)
        {
            RPC_GameDatas got = h.Next<RPC_GameDatas>(m, PT.RPC_GameDatas, 0);
            // The local id differs per receiver, while the player lists compared below are the
            // same for each of them.
            Assert.Equal(m.PlayerId, got.LocalPlayerID);
            Assert.Equal(ids, got.PlayersID);
            Assert.Equal(room.Select(r => r.Name), got.PlayersName);
            // The first member has skin 0 and those after it skin 1.
            Assert.Equal(room.Select((_, i) => i == 0 ? (byte)0 : (byte)1), got.PlayerSkins);
            Assert.Equal(expectedEntries.Select(e => sent.SpawnPositionsX[e]), got.PlayersPositionX);
            Assert.Equal(expectedEntries.Select(e => sent.SpawnPositionsY[e]), got.PlayersPositionY);
            Assert.Equal(expectedEntries.Select(e => sent.SpawnPositionsZ[e]), got.PlayersPositionZ);
            Assert.Equal(expectedEntries.Select(e => sent.SpawnRotationsY[e]), got.PlayersRotationY);
            Assert.Equal(sent.Ids, got.Ids);
            Assert.Equal(sent.Keys, got.Keys);
        }
    }

    [Fact]
    public void Game_data_are_taken_only_when_asked_for_and_only_once()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Start(room[0], room);
        // Just one of the two members has loaded, so the server has not asked for anything yet.
        room[0].SendInfo(Code.CMD_LoadedGameScene);

        // Early: the barrier is still up.
        room[0].Send(PT.CMD_GameDatas, ServerHarness.GameDatas());
        h.Sync(room);
        Assert.All(room, m => Assert.Equal(0, m.Count(PT.RPC_GameDatas)));

        room[1].SendInfo(Code.CMD_LoadedGameScene);
        h.WaitForInfo(room[0], Code.RPC_ServerRequestingGameDatas);
        room[0].Send(PT.CMD_GameDatas, ServerHarness.GameDatas());
        // The first answer uses up the request, so this second one is dropped.
        room[0].Send(PT.CMD_GameDatas, ServerHarness.GameDatas());
        h.Sync(room);

        Assert.All(room, m => Assert.Equal(1, m.Count(PT.RPC_GameDatas)));
        // The two drops are the early answer and the doubled one.
        Assert.Equal(2, h.Counters.DroppedNotAllowed);
    }
}
