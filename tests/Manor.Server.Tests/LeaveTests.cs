/*
 * Checks what the remaining members, the room list and the room count show once members leave, by
 * quit command or by dropped connection. Each test builds its own harness and room and treats
 * room[0] as host and the array order as arrival order. Departures run over a real connection, so
 * a test waits with Next, Sync or WaitUntil before it looks at inboxes and counters.
 */
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class LeaveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_member_who_leaves_is_announced_to_the_others(bool byDisconnect)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        ushort leaver = room[1].PlayerId;

        Leave(room[1], byDisconnect);

        foreach (RawClient m in new[] { room[0], room[2] })
        {
            Assert.Equal(leaver, h.Next<RPC_LobiPlayerDisconnected>(m, PT.RPC_LobiPlayerDisconnected, 0).PlayerID);
        }

        // A host change that must not come can only be ruled out after both inboxes have caught
        // up, so this sync has to precede the zero count.
        h.Sync(room[0], room[2]);
        Assert.Equal(0, room[0].Count(PT.RPC_ChangedHost) + room[2].Count(PT.RPC_ChangedHost));
        Assert.Equal([room[0].PlayerId, room[2].PlayerId], h.RequestLobbyDatas(room[2]).RoomPlayerIDs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_host_leaves_the_earliest_remaining_member_becomes_host(bool byDisconnect)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);

        Leave(room[0], byDisconnect);

        foreach (RawClient m in new[] { room[1], room[2] })
        {
            Assert.Equal(room[1].PlayerId, h.Next<RPC_ChangedHost>(m, PT.RPC_ChangedHost, 0).HostID);
            // The leave is announced first, then the new host.
            Assert.True(m.Inbox.ToList().FindIndex(p => p.Type == PT.RPC_LobiPlayerDisconnected) < m.Inbox.ToList().FindIndex(p => p.Type == PT.RPC_ChangedHost));
        }

        Assert.True(h.RequestLobbyDatas(room[1]).IsHost);
        Assert.False(h.RequestLobbyDatas(room[2]).IsHost);
        // Starting from room[1] shows that the host's rights have moved too, not just the
        // announced id.
        h.Start(room[1], room[1], room[2]);
    }

    [Fact]
    public void The_last_member_leaving_removes_the_room()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        // The id is read while the room exists, because the join below needs the id of a room that
        // is gone.
        string id = h.RoomIdOf(room[0]);
        // Row updates go to clients that have asked for the list, so the browser has to be there
        // before anyone leaves.
        RawClient browser = h.Browse();

        h.Send(Code.CMD_QuitLobby, room[0]);
        h.Sync(room[0]);
        room[1].Disconnect();
        h.WaitUntil(() => h.Server.RoomCount == 0, "the room is removed");

        h.Sync(browser);
        // A row with zero players is how list viewers learn that the room is gone.
        Assert.Equal(0, browser.Records<RPC_ChangedLobiDataForLobiList>(PT.RPC_ChangedLobiDataForLobiList).Last().RoomPlayersCount);
        browser.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(id, "late", 0));
        h.Sync(browser);
        Assert.Equal(0, browser.CountInfo(Code.RPC_ConnectedLobby));
        Assert.Empty(browser.Last<RPC_LobiList>(PT.RPC_LobiList).RoomIDs);
    }

    [Theory]
    [InlineData(Code.CMD_FinishGame)]
    [InlineData(Code.CMD_LostGame)]
    public void After_the_match_the_room_waits_again_and_can_play_again(Code outcome)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        RawClient browser = h.Browse();
        h.Play(room);
        room[1].SendInfo(outcome);
        h.Sync(room);

        // Still shown as running until someone is back in the lobby.
        RawClient joiner = h.Connect();
        joiner.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(h.RoomIdOf(room[0]), "j", 0));
        h.Sync(joiner);
        Assert.Equal(0, joiner.CountInfo(Code.RPC_ConnectedLobby));

        // Asking for lobby data is what brings a member back from the match; after that the room's
        // row reads as not started.
        h.RequestLobbyDatas(room[1]);
        h.RequestLobbyDatas(room[0]);
        h.Sync(browser);
        Assert.False(browser.Records<RPC_ChangedLobiDataForLobiList>(PT.RPC_ChangedLobiDataForLobiList).Last().IsGameStarted);

        h.Play(room);
        // The inbox still holds the first match, so two means one set of game data per match.
        Assert.All(room, m => Assert.Equal(2, m.Count(PT.RPC_GameDatas)));
        Assert.Equal(2, room[0].CountInfo(Code.RPC_ServerRequestingGameDatas));
    }

    private static void Leave(RawClient member, bool byDisconnect)
    {
        if (byDisconnect)
        {
            member.Disconnect();
        }
        else
        {
            member.SendInfo(Code.CMD_QuitLobby);
        }
    }
}
