/*
 * Checks that two gateways, each connected to a different silo, act on the same rooms. A room is
 * created through one gateway, then listed, joined or left through the other, and the results are
 * compared on both sides. The fixture's cluster is shared by the tests in this class, so list
 * checks look for their own room's identifier rather than count all rooms.
 */
namespace Manor.Cluster.Tests;

public sealed class CrossGatewayTests : IClassFixture<TwoSiloCluster>
{
    private readonly TwoSiloCluster _cluster;

    public CrossGatewayTests(TwoSiloCluster cluster) => _cluster = cluster;

    [Fact]
    public async Task A_room_created_through_one_gateway_is_listed_and_joined_through_the_other()
    {
        // The padded name must come back from the list as "Crypt", and the creator already counts
        // as one player.
        RoomEntry created = await _cluster.First.CreateRoom(new RoomSettings("  Crypt  ", 2, 3, IsPrivate: false), "Ann", 1);

        RoomRow listed = Assert.Single(await _cluster.Second.ListRooms(), r => r.RoomId == created.RoomId);
        Assert.Equal(("Crypt", (byte)1, (byte)3), (listed.Name, listed.Players, listed.MaxPlayers));

        // A leading space and lower-case letters must still find the room.
        RoomEntry? joined = await _cluster.Second.JoinRoom(" " + created.RoomId.ToLowerInvariant(), "Bob", 2);

        Assert.NotNull(joined);
        Assert.Equal(created.RoomId, joined.RoomId);
        Assert.False(joined.IsHost);
        Assert.True(created.IsHost);
        Assert.NotEqual(created.PlayerId, joined.PlayerId);
        // The first gateway sees the member the second let in, and knows where relays to him must go.
        RoomMember[] members = await _cluster.First.Members(created.RoomId);
        // The comparison is ordered: the creator comes first, then the joiner, each with the name
        // of the gateway that let them in.
        Assert.Equal([("Ann", "first"), ("Bob", "second")], members.Select(m => (m.Name, m.Gateway)));
        Assert.Equal(2, Assert.Single(await _cluster.First.ListRooms(), r => r.RoomId == created.RoomId).Players);
    }

    [Fact]
    public async Task Refusals_hold_across_gateways_and_private_rooms_stay_off_the_list()
    {
        RoomEntry small = await _cluster.First.CreateRoom(new RoomSettings("Pair", 0, 2, IsPrivate: true), "Cy", 0);
        Assert.Equal(10, small.RoomId.Length);

        Assert.NotNull(await _cluster.Second.JoinRoom(small.RoomId, "Di", 0));
        // Cy and Di fill the two places, so a third join gives null, as an unknown identifier does
        // below.
        Assert.Null(await _cluster.Second.JoinRoom(small.RoomId, "Ed", 0));
        Assert.Null(await _cluster.Second.JoinRoom("NOSUCHROOM", "Ed", 0));
        Assert.DoesNotContain(await _cluster.Second.ListRooms(), r => r.RoomId == small.RoomId);

        RoomMember[] members = await _cluster.Second.Members(small.RoomId);
        Assert.Equal(2, members.Length);
        // Cy entered through the first gateway but leaves through the second, so leaving must not
        // depend on the entry gateway.
        foreach (RoomMember m in members)
        {
            await _cluster.Second.Leave(small.RoomId, m.PlayerId);
        }

        Assert.Empty(await _cluster.First.Members(small.RoomId));
    }
}
