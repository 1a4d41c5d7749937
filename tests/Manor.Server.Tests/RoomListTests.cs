/*
 * Checks the public room list in its two forms: the full list a client asks for, and the single
 * rows pushed when a room changes. Rows go only to clients outside rooms, so the tests use a
 * browsing client as the listener and bring its inbox up to date with Sync before comparing the
 * whole sequence. A row with a player count of 0 means that the room leaves the list, either
 * because it emptied or because it turned private.
 */
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class RoomListTests
{
    [Fact]
    public void The_list_shows_public_rooms_in_creation_order_with_their_state()
    {
        using var h = new ServerHarness();
        RawClient a = h.CreateRoom("First", maxPlayers: 3, difficulty: 2);
        h.Join(h.RoomIdOf(a));
        // The private room is created between the two public ones, so leaving it out must not
        // disturb their order.
        RawClient hidden = h.CreateRoom("Hidden", isPrivate: true);
        RawClient b = h.CreateRoom("Second", maxPlayers: 2, difficulty: 0);
        // A started room stays listed with its flag set, although random join passes it over.
        h.Start(b, b);
        RawClient asker = h.Connect();

        asker.SendInfo(Code.CMD_RequestLobbyList);
        RPC_LobiList list = h.Next<RPC_LobiList>(asker, PT.RPC_LobiList, 0);

        Assert.Equal([h.RoomIdOf(a), h.RoomIdOf(b)], list.RoomIDs);
        Assert.Equal(["First", "Second"], list.RoomNames);
        Assert.Equal([2, 1], list.RoomPlayersCount);
        Assert.Equal([3, 2], list.RoomMaxPlayersCount);
        Assert.Equal([false, true], list.IsGameStarted);
        Assert.Equal([2, 0], list.RoomDifficulty);
        Assert.Equal([0, 0], list.RoomMap);
        Assert.DoesNotContain(h.RoomIdOf(hidden), list.RoomIDs);
    }

    [Fact]
    public void Every_change_of_a_public_room_reaches_the_clients_outside_rooms_only()
    {
        using var h = new ServerHarness();
        // The browser must be listening before the room is created, or the first expected row
        // would be missed.
        RawClient browser = h.Browse("browser");
        // This client sits in a room of its own, so it must hear nothing. The room is private, so
        // it adds no row to what the browser sees.
        RawClient bystander = h.CreateRoom("Elsewhere", isPrivate: true);
        RawClient host = h.CreateRoom("Watched", maxPlayers: 3);
        string id = h.RoomIdOf(host);
        RawClient guest = h.Join(id);
        h.Start(host, host, guest);
        h.Send(Code.CMD_QuitLobby, guest);
        // This must be done before the host quits: the last assertion expects the guest to hear
        // the final row, with 0 players, and none of the earlier ones.
        h.Sync(guest);
        h.Send(Code.CMD_QuitLobby, host);
        h.Sync(host, guest, browser, bystander);

        var rows = browser.Records<RPC_ChangedLobiDataForLobiList>(PT.RPC_ChangedLobiDataForLobiList)
            .Select(r => (r.RoomID, r.RoomName, r.RoomPlayersCount, r.RoomMaxPlayersCount, r.IsGameStarted))
            .ToList();
        Assert.Equal(
            [
                (id, "Watched", (byte)1, (byte)3, false), // created
                (id, "Watched", (byte)2, (byte)3, false), // joined
                (id, "Watched", (byte)2, (byte)3, true),  // started
                (id, "Watched", (byte)1, (byte)3, true),  // one left
                (id, "Watched", (byte)0, (byte)3, true),  // emptied: the row goes
            ],
            rows);
        Assert.Equal(0, bystander.Count(PT.RPC_ChangedLobiDataForLobiList));

        // Members were not told while inside; the guest, back on the browser from its list request on, heard the rest.
        Assert.Equal(
            [(byte)0],
            guest.Records<RPC_ChangedLobiDataForLobiList>(PT.RPC_ChangedLobiDataForLobiList).Select(r => r.RoomPlayersCount));
    }

    [Fact]
    public void Turning_a_room_private_removes_its_row_and_public_again_brings_it_back()
    {
        using var h = new ServerHarness();
        RawClient browser = h.Browse();
        RawClient host = h.CreateRoom("Flip", maxPlayers: 4, difficulty: 1);
        string id = h.RoomIdOf(host);

        host.Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(1, 4, true));
        // Repeating the same settings must push nothing: creation and three commands give only
        // three rows.
        host.Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(1, 4, true));
        host.Send(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(3, 2, false));
        h.Sync(host, browser);

        var rows = browser.Records<RPC_ChangedLobiDataForLobiList>(PT.RPC_ChangedLobiDataForLobiList)
            .Select(r => (r.RoomID, r.RoomPlayersCount, r.RoomMaxPlayersCount, r.RoomDifficulty))
            .ToList();
        // The removal row shows 0 players although the host is still inside, with size 4 and
        // difficulty 1 as before. The last row brings the true count back along with the new size
        // 2 and difficulty 3.
        Assert.Equal([(id, (byte)1, (byte)4, (byte)1), (id, (byte)0, (byte)4, (byte)1), (id, (byte)1, (byte)2, (byte)3)], rows);

        browser.SendInfo(Code.CMD_RequestLobbyList);
        // Passing the current count skips the list replies already received, so the answer to this
        // request is the one examined.
        Assert.Equal([id], h.Next<RPC_LobiList>(browser, PT.RPC_LobiList, browser.Count(PT.RPC_LobiList)).RoomIDs);
    }
}
