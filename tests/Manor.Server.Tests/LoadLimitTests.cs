/*
 * Sets server limits through the harness options, pushes a client up to or past them, and reads
 * the effect from server counters and client inboxes. The intervals run in real time, so each
 * PollFor length is chosen against the interval configured in the same test. Where a client is to
 * be dropped, the test also checks that the others stay connected, so a limit that hits the wrong
 * peer fails as well.
 */
using LiteNetLib;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>What one client can make the server send or hold: reliable backlog, room lists, row updates, room cycling.</summary>
public sealed class LoadLimitTests
{
    [Fact]
    public void A_peer_that_stops_acknowledging_is_disconnected_once_its_reliable_queue_passes_the_cap()
    {
        using var h = new ServerHarness(o => o.MaxReliableQueue = 32);
        RawClient[] room = h.Room(2);
        (RawClient deaf, UdpRelay relay) = h.ConnectThroughRelay("deaf");
        h.Sync(deaf);

        // From here the deaf client receives nothing and so acknowledges nothing. The reliable
        // lists sent in answer to its asks stay queued at the server, and 200 asks leave ample
        // room to pass the cap of 32.
        relay.DropToClient = true;
        // Unreliable asks get through although the deaf client's own reliable window can never move on.
        for (int i = 0; i < 200; i++)
        {
            deaf.SendInfo(Code.CMD_RequestLobbyList, DeliveryMethod.Unreliable);
            h.PollAll();
        }

        // Two connected peers are the two room members. The last argument builds the failure text
        // from the counters, to show which limit acted instead.
        h.WaitUntil(() => h.Counters.PeersOverQueue == 1 && h.Server.ConnectedPeerCount == 2, "the deaf peer is dropped", TimeSpan.FromSeconds(15),
            () => $"{h.Counters.PeersOverQueue} over the queue cap, {h.Counters.PeersKicked} kicked, {h.Server.ConnectedPeerCount} connected, "
                + $"{h.Counters.PacketsReceived} packets in, {h.Counters.PacketsSent} out, {h.Counters.DroppedRateLimited} over rate, {relay.DroppedToClient} swallowed by the relay");
        Assert.Equal(1, h.Counters.PeersKicked);
        // The others are untouched: their chat still goes round.
        room[0].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("still here"));
        h.WaitUntil(() => room[1].Count(PT.RPC_ChatMessage) == 1, "chat still relayed");
        Assert.True(room[0].IsConnected && room[1].IsConnected);
    }

    [Fact]
    public void Room_lists_go_at_most_once_per_interval_and_asks_in_between_get_one_answer_at_its_end()
    {
        using var h = new ServerHarness(o => o.ListRequestIntervalMs = 400);
        h.CreateRoom("Listed");
        RawClient asker = h.Connect();

        for (int i = 0; i < 50; i++)
        {
            asker.SendInfo(Code.CMD_RequestLobbyList);
        }

        h.WaitUntil(() => asker.Count(PT.RPC_LobiList) >= 1, "the first list");
        // The 150 ms stay inside the 400 ms interval, so a second list seen here would mean that
        // asks are answered one by one.
        h.PollFor(TimeSpan.FromMilliseconds(150));
        Assert.Equal(1, asker.Count(PT.RPC_LobiList));

        h.WaitUntil(() => asker.Count(PT.RPC_LobiList) >= 2, "the deferred answer", TimeSpan.FromSeconds(2));
        // Waiting 600 ms spans more than one further interval, so another queued answer would show
        // up. Fifty asks end in two lists: one at once and one for the other forty-nine.
        h.PollFor(TimeSpan.FromMilliseconds(600));
        Assert.Equal(2, asker.Count(PT.RPC_LobiList));
        Assert.Equal(["Listed"], asker.Last<RPC_LobiList>(PT.RPC_LobiList).RoomNames);
    }

    [Fact]
    public void Row_changes_are_gathered_per_room_and_reach_only_clients_that_asked_for_the_list()
    {
        using var h = new ServerHarness(o => o.RoomListUpdateIntervalMs = 1000);
        RawClient browser = h.Browse("browser");
        RawClient connectedOnly = h.Connect("connected only");
        RawClient member = h.CreateRoom("Member's");
        RawClient host = h.CreateRoom("Busy", maxPlayers: 4, difficulty: 0);
        string busy = h.RoomIdOf(host);
        RawClient cycler = h.Connect("cycler");
        // Creating the rooms above also caused row changes. They have to be sent out before the
        // inbox is cleared, or they would be counted with the changes under test.
        h.PollFor(TimeSpan.FromMilliseconds(1100));
        browser.ClearInbox();

        // One room changed four times, and three rooms made and left, all within one interval.
        for (byte d = 0; d < 4; d++)
        {
            // The difficulty runs from 0 to 3, so the newest row can be told from the older ones:
            // it must carry 3.
            host.Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(d, 4, false));
        }

        var cycled = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Each round makes two changes, the creation and the quit that empties the room: 3 x 2
            // = 6, plus the 4 settings changes, gives ten.
            h.CreateRoom(cycler, "Cycle" + i);
            cycled.Add(h.RoomIdOf(cycler));
            cycler.SendInfo(Code.CMD_QuitLobby);
        }

        h.PollFor(TimeSpan.FromMilliseconds(1100));
        h.Sync(browser, connectedOnly, member);

        // Ten changes; after a quiet spell the first goes at once, the rest wait for the interval and only
        // each room's newest row is sent: one row per room, plus at most the early one.
        var rows = browser.Records<RPC_ChangedLobiDataForLobiList>(PT.RPC_ChangedLobiDataForLobiList);
        Assert.InRange(rows.Count, 4, 5);
        // The room named Member's did not change in this interval, so its id must be missing from
        // the rows.
        Assert.Equal(new[] { busy }.Concat(cycled).Order(), rows.Select(r => r.RoomID).Distinct().Order());
        Assert.Equal(3, rows.Last(r => r.RoomID == busy).RoomDifficulty);
        Assert.All(cycled, id => Assert.Equal(0, rows.Last(r => r.RoomID == id).RoomPlayersCount));
        // Neither being connected nor being in a room subscribes a client to row updates.
        Assert.Equal(0, connectedOnly.Count(PT.RPC_ChangedLobiDataForLobiList));
        Assert.Equal(0, member.Count(PT.RPC_ChangedLobiDataForLobiList));
    }

    [Fact]
    public void Cycling_through_rooms_is_paid_by_the_sender_and_a_cycler_is_dropped()
    {
        using var h = new ServerHarness(o =>
        {
            // Three entries are free at once and the refill is one per ten seconds, too slow to
            // matter within the test.
            o.RoomEntryBurst = 3;
            o.RoomEntriesPerMinute = 6;
            o.BadPacketsBeforeKick = 5;
        });
        RawClient cycler = h.Connect("cycler");
        RawClient bystander = h.CreateRoom("Steady");

        for (int i = 0; i < 4; i++)
        {
            cycler.Send(PT.CMD_CreateLobi, new CMD_CreateLobi("c" + i, 0, 4, false, "cycler", 0));
            cycler.SendInfo(Code.CMD_QuitLobby);
        }

        h.Sync(cycler);
        // The first three creations use up the burst and the fourth is refused, which gives the
        // single refused drop below.
        Assert.Equal(3, cycler.CountInfo(Code.RPC_ConnectedLobby));
        Assert.Equal(1, h.Counters.DroppedRefused);

        for (int i = 0; i < 6; i++)
        {
            // Joining at random draws on the same allowance as creating, so these are refused too,
            // and the refusals add up to the kick at five bad packets.
            cycler.Send(PT.CMD_JoinOrCreateRandomLobi, new CMD_JoinOrCreateRandomLobi("cycler", 0));
        }

        h.WaitUntil(() => !cycler.IsConnected, "the cycler is dropped");
        Assert.Equal(3, cycler.CountInfo(Code.RPC_ConnectedLobby));
        Assert.True(bystander.IsConnected);
    }
}
