using System.Diagnostics;
using LiteNetLib;
using Manor.Bench.Server;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>
/// The server bench's lean client (its own implementation of the transport's datagrams) against a real
/// game server over loopback: if it drifts from what the transport speaks, the bench measures nothing.
/// </summary>
public sealed class LeanClientTests
{
    private const string Key = "LeanKey";

    public static TheoryData<int> Sockets => new() { 1, 3 };

    [Theory]
    [MemberData(nameof(Sockets))]
    public void Lean_clients_enter_a_room_through_the_lobby_and_relay_both_ways(int sockets)
    {
        using GameServerHandle handle = GameServer.StartBackground(new GameServerOptions { Port = 0, ConnectionKey = Key, TransportSockets = sockets });
        var room = new LeanRoomPlayer[4];
        for (int i = 0; i < room.Length; i++)
        {
            room[i] = new LeanRoomPlayer();
            room[i].Link.Connect(handle.Port, Key);
        }

        try
        {
            LeanRoomPlayer.EnterRooms([room]);

            // Unreliable movement from the host reaches each guest, stamped with the host's identifier.
            ushort hostId = room[0].PlayerId;
            room[0].Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1.5f, 2.5f, 3.5f, false), DeliveryMethod.Unreliable);
            LeanRoomPlayer.Pump(room, () => room[1..].All(p => p.Positions.Count > 0), "the host's position at every guest");
            foreach (LeanRoomPlayer guest in room[1..])
            {
                RPC_PlayerPosition got = guest.Positions[0];
                Assert.Equal((hostId, 1.5f, 2.5f, 3.5f, false), (got.PlayerID, got.PosX, got.PosY, got.PosZ, got.IsEnemy));
            }

            // More reliable events than fit in the transport's window of 64, each way, one per flush so each
            // takes a sequence number of its own: every one arrives once, so acknowledgements on both sides
            // slide the windows as the transport expects.
            const int Doors = 150;
            for (int d = 0; d < Doors; d++)
            {
                room[2].Send(PT.CMD_OpenDoor, new CMD_OpenDoor((byte)(d % 200), d, 0, 0), DeliveryMethod.ReliableOrdered);
                LeanRoomPlayer.PumpOnce(room);
                Thread.Sleep(2);
            }

            LeanRoomPlayer[] others = [room[0], room[1], room[3]];
            LeanRoomPlayer.Pump(room, () => others.All(p => p.Doors.Count >= Doors), $"{Doors} door events at each other member");
            LeanRoomPlayer.Pump(room, () => false, "a moment for duplicates", TimeSpan.FromMilliseconds(200), failOnTimeout: false);
            foreach (LeanRoomPlayer other in others)
            {
                Assert.Equal(Enumerable.Range(0, Doors).Select(d => (float)d), other.Doors.Select(x => x.UserPositionX).Order());
            }

            Assert.Empty(room[2].Doors);
            Assert.All(room, p => Assert.Equal(0, p.Link.FragmentsDropped));
        }
        finally
        {
            foreach (LeanRoomPlayer p in room)
            {
                p.Dispose();
            }
        }

        // The disconnect each link sent on dispose frees its slot at once, not at the timeout.
        var clock = Stopwatch.StartNew();
        while (handle.Server.ConnectedPeerCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(5);
        }

        Assert.Equal(0, handle.Server.ConnectedPeerCount);
    }

    [Theory]
    [InlineData("WrongKey", false)]
    [InlineData("", false)]
    [InlineData(Key, true)]
    public void A_lean_client_is_accepted_only_with_the_servers_key(string key, bool accepted)
    {
        using GameServerHandle handle = GameServer.StartBackground(new GameServerOptions { Port = 0, ConnectionKey = Key });
        var player = new LeanRoomPlayer();
        player.Link.Connect(handle.Port, key);
        try
        {
            // The accept reaches the client before the server's next poll hands it the connected event, so
            // an accepted link is awaited on both sides.
            LeanRoomPlayer.Pump(
                [player],
                () => player.Link.Connected && handle.Server.ConnectedPeerCount > 0,
                "accepted",
                TimeSpan.FromSeconds(accepted ? 5 : 1.5),
                failOnTimeout: accepted);
            Assert.Equal(accepted, player.Link.Connected);
            Assert.Equal(accepted ? 1 : 0, handle.Server.ConnectedPeerCount);
        }
        finally
        {
            player.Dispose();
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, new[] { true, true, true })]
    [InlineData(new[] { 0, 0, 1, 1 }, new[] { true, false, true, false })]
    [InlineData(new[] { 1, 0, 1 }, new[] { true, true, false })]
    [InlineData(new[] { 64, 0, 64 }, new[] { true, false, false })]
    [InlineData(new[] { 128, 0 }, new[] { false, true })]
    [InlineData(new[] { 32767, 40000 }, new[] { false, false })]
    public void The_reliable_window_takes_each_sequence_once_and_only_inside_the_window(int[] arrivals, bool[] taken)
    {
        var channel = new LeanLink.ReliableIn(0);
        Assert.Equal(taken, arrivals.Select(channel.Accept).ToArray());
    }
}
