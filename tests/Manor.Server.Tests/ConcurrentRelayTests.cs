using System.Diagnostics;
using LiteNetLib;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>
/// Many rooms relaying at once over several sockets of one port, where (with direct events) the rules run on
/// each socket's own receive thread and a room's members sit on different sockets: every relay reaches its
/// own room only, reliable ones exactly once, and the server stops cleanly while packets still flow.
/// </summary>
public sealed class ConcurrentRelayTests
{
    private const string Key = "ConcurrentKey";
    private const int Rooms = 10;
    private const int PerRoom = 4;

    public static TheoryData<bool, int> Modes => new() { { true, 3 }, { true, 1 }, { false, 3 } };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Relays_from_many_rooms_at_once_stay_in_their_room_and_reliable_ones_arrive_exactly_once(bool direct, int sockets)
    {
        const int Doors = 80;
        const int Moves = 80;
        using GameServerHandle handle = GameServer.StartBackground(Options(direct, sockets));
        LeanRoomPlayer[][] rooms = NewRooms(handle.Port);
        LeanRoomPlayer[] all = [.. rooms.SelectMany(r => r)];
        try
        {
            LeanRoomPlayer.EnterRooms(rooms);
            Assert.Equal(direct, handle.Server.DirectEvents);
            if (GameServer.TransportCount(sockets) > 1)
            {
                // Otherwise this would not show relays crossing from one socket's thread to another's peers.
                int[] spread = handle.Server.PeersPerTransport();
                Assert.True(spread.Count(n => n > 0) > 1, "peers on one socket only: " + string.Join(",", spread));
            }

            // Every player sends its doors and moves interleaved, all players in the same rounds, so the
            // sockets' threads handle packets of every room at the same moment.
            for (int step = 0; step < Math.Max(Doors, Moves); step++)
            {
                for (int r = 0; r < Rooms; r++)
                {
                    for (int p = 0; p < PerRoom; p++)
                    {
                        float tag = Tag(r, p, step);
                        if (step < Doors)
                        {
                            rooms[r][p].Send(PT.CMD_OpenDoor, new CMD_OpenDoor((byte)p, tag, 0, 0), DeliveryMethod.ReliableOrdered);
                        }

                        if (step < Moves)
                        {
                            rooms[r][p].Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(tag, 1, 2, false), DeliveryMethod.Unreliable);
                        }
                    }
                }

                LeanRoomPlayer.PumpOnce(all);
                Thread.Sleep(1);
            }

            int expectedDoors = (PerRoom - 1) * Doors;
            LeanRoomPlayer.Pump(all, () => all.All(p => p.Doors.Count >= expectedDoors), "every door event at every other member");
            LeanRoomPlayer.Pump(all, () => false, "a moment for duplicates and strays", TimeSpan.FromMilliseconds(300), failOnTimeout: false);

            int movesReceived = 0;
            var stamped = new Dictionary<(int Room, int Player), ushort>();
            for (int r = 0; r < Rooms; r++)
            {
                for (int p = 0; p < PerRoom; p++)
                {
                    LeanRoomPlayer me = rooms[r][p];
                    float[] expected = [.. Enumerable.Range(0, PerRoom).Where(o => o != p)
                        .SelectMany(o => Enumerable.Range(0, Doors).Select(s => Tag(r, o, s))).Order()];
                    Assert.Equal(expected, me.Doors.Select(d => d.UserPositionX).Order());

                    // Movement is unreliable and may be lost, but never duplicated, never sent back, never
                    // from another room, and always stamped with its real sender.
                    Assert.Equal(me.Positions.Count, me.Positions.Select(m => m.PosX).Distinct().Count());
                    foreach (RPC_PlayerPosition move in me.Positions)
                    {
                        (int room, int player, int step) = Untag(move.PosX);
                        Assert.Equal(r, room);
                        Assert.NotEqual(p, player);
                        Assert.InRange(step, 0, Moves - 1);
                        Assert.Equal(stamped.GetValueOrDefault((r, player), move.PlayerID), move.PlayerID);
                        stamped[(r, player)] = move.PlayerID;
                    }

                    movesReceived += me.Positions.Count;
                }
            }

            // One identifier per player, none shared, and the host's the one its room data named.
            Assert.Equal(stamped.Count, stamped.Values.Distinct().Count());
            Assert.All(Enumerable.Range(0, Rooms), r => Assert.Equal(rooms[r][0].PlayerId, stamped[(r, 0)]));

            // Loopback at this rate loses next to nothing; a relay path that dropped packets would show here.
            int movesSent = Rooms * PerRoom * (PerRoom - 1) * Moves;
            Assert.True(movesReceived >= movesSent * 0.95, $"{movesReceived} of {movesSent} moves arrived");
            Assert.Equal(0, handle.Server.Counters.HandlerErrors);
        }
        finally
        {
            foreach (LeanRoomPlayer p in all)
            {
                p.Dispose();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Stopping_the_server_while_rooms_relay_neither_throws_nor_hangs(bool direct, int sockets)
    {
        GameServerHandle handle = GameServer.StartBackground(Options(direct, sockets));
        LeanRoomPlayer[][] rooms = NewRooms(handle.Port);
        LeanRoomPlayer[] all = [.. rooms.SelectMany(r => r)];
        using var streaming = new CancellationTokenSource();
        Thread? clients = null;
        Exception? clientFailure = null;
        int doorsSeen = 0;
        try
        {
            LeanRoomPlayer.EnterRooms(rooms);
            clients = new Thread(() =>
            {
                try
                {
                    for (int step = 0; !streaming.IsCancellationRequested; step++)
                    {
                        foreach (LeanRoomPlayer p in all)
                        {
                            p.Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(step, 1, 2, false), DeliveryMethod.Unreliable);
                            if (step % 4 == 0)
                            {
                                p.Send(PT.CMD_OpenDoor, new CMD_OpenDoor(1, step, 0, 0), DeliveryMethod.ReliableOrdered);
                            }
                        }

                        LeanRoomPlayer.PumpOnce(all);
                        Volatile.Write(ref doorsSeen, all[1].Doors.Count);
                        Thread.Sleep(1);
                    }
                }
                catch (Exception e)
                {
                    clientFailure = e;
                }
            }) { IsBackground = true };
            clients.Start();

            // Let the relays run at full flow, then stop in the middle of it.
            var flowing = Stopwatch.StartNew();
            while (Volatile.Read(ref doorsSeen) < 20 && flowing.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
            }

            Assert.True(Volatile.Read(ref doorsSeen) >= 20, "the relays never got going");
            var clock = Stopwatch.StartNew();
            handle.Dispose();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"stopping took {clock.Elapsed}");
            Assert.True(handle.Completion.IsCompletedSuccessfully, "the poll loop did not end cleanly: " + handle.Completion.Status);
            Assert.False(handle.Server.IsRunning);
            Assert.Equal(0, handle.Server.ConnectedPeerCount);

            // A second stop, as a host shutting down after the handle would make, changes nothing.
            handle.Server.Stop();
        }
        finally
        {
            streaming.Cancel();
            clients?.Join(TimeSpan.FromSeconds(5));
            handle.Dispose();
            foreach (LeanRoomPlayer p in all)
            {
                p.Dispose();
            }
        }

        Assert.Null(clientFailure);
    }

    private static GameServerOptions Options(bool direct, int sockets) => new()
    {
        Port = 0,
        ConnectionKey = Key,
        TransportSockets = sockets,
        DirectEvents = direct,
        // The rounds here run faster than play; the flood guard is not what these tests look at.
        PacketsPerSecond = 100_000,
        PacketBurst = 100_000,
    };

    private static LeanRoomPlayer[][] NewRooms(int port)
    {
        var rooms = new LeanRoomPlayer[Rooms][];
        for (int r = 0; r < Rooms; r++)
        {
            rooms[r] = new LeanRoomPlayer[PerRoom];
            for (int p = 0; p < PerRoom; p++)
            {
                rooms[r][p] = new LeanRoomPlayer();
                rooms[r][p].Link.Connect(port, Key);
            }
        }

        return rooms;
    }

    /// <summary>Room, player and step in one float, exact far below 2^24.</summary>
    private static float Tag(int room, int player, int step) => (room * 10_000) + (player * 1_000) + step;

    private static (int Room, int Player, int Step) Untag(float tag)
    {
        int t = (int)tag;
        return (t / 10_000, t / 1_000 % 10, t % 1_000);
    }
}
