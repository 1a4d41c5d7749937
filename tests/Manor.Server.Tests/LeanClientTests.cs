using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Manor.Bench.Server;
using Manor.Protocol;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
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
        var room = new LeanPlayer[4];
        for (int i = 0; i < room.Length; i++)
        {
            room[i] = new LeanPlayer();
            room[i].Link.Connect(handle.Port, Key);
        }

        try
        {
            Pump(room, () => room.All(p => p.Link.Connected), "every lean client accepted");
            EnterRoom(room);

            // Unreliable movement from the host reaches each guest, stamped with the host's identifier.
            ushort hostId = room[0].PlayerId;
            room[0].Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1.5f, 2.5f, 3.5f, false), DeliveryMethod.Unreliable);
            Pump(room, () => room[1..].All(p => p.Positions.Count > 0), "the host's position at every guest");
            foreach (LeanPlayer guest in room[1..])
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
                PumpOnce(room);
                Thread.Sleep(2);
            }

            LeanPlayer[] others = [room[0], room[1], room[3]];
            Pump(room, () => others.All(p => p.Doors.Count >= Doors), $"{Doors} door events at each other member");
            Pump(room, () => false, "a moment for duplicates", TimeSpan.FromMilliseconds(200), failOnTimeout: false);
            foreach (LeanPlayer other in others)
            {
                Assert.Equal(Enumerable.Range(0, Doors).Select(d => (float)d), other.Doors.Select(x => x.UserPositionX).Order());
            }

            Assert.Empty(room[2].Doors);
            Assert.All(room, p => Assert.Equal(0, p.Link.FragmentsDropped));
        }
        finally
        {
            foreach (LeanPlayer p in room)
            {
                p.Link.Dispose();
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
        var player = new LeanPlayer();
        player.Link.Connect(handle.Port, key);
        try
        {
            // The accept reaches the client before the server's next poll hands it the connected event, so
            // an accepted link is awaited on both sides.
            Pump(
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
            player.Link.Dispose();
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

    private static void EnterRoom(LeanPlayer[] room)
    {
        LeanPlayer host = room[0];
        host.Send(PT.CMD_CreateLobi, new CMD_CreateLobi("lean", 1, 4, true, "host", 0), DeliveryMethod.ReliableUnordered);
        Pump(room, () => host.InLobby, "the host in its room");
        host.SendInfo(Code.CMD_RequestLobbyDatas);
        Pump(room, () => host.RoomId is not null, "the room's identifier");
        for (int i = 1; i < room.Length; i++)
        {
            room[i].Send(PT.CMD_JoinLobi, new CMD_JoinLobi(host.RoomId!, "guest" + i, 1), DeliveryMethod.ReliableUnordered);
        }

        Pump(room, () => room.All(p => p.InLobby), "the guests in the room");
        host.SendInfo(Code.CMD_StartGame);
        Pump(room, () => room.All(p => p.InGame), "the match started");
        foreach (LeanPlayer p in room)
        {
            p.SendInfo(Code.CMD_LoadedGameScene);
        }

        Pump(room, () => host.AskedForGameDatas, "the server asks the host for the game data");
        host.Send(PT.CMD_GameDatas, new CMD_GameDatas([1, 2, 3, 4], [0, 0, 0, 0], [5, 6, 7, 8], [0, 90, 180, 270], ["keys"], [1]), DeliveryMethod.ReliableUnordered);
        Pump(room, () => room.All(p => p.Players is not null), "the game data at every member");
    }

    /// <summary>Reads, flushes and services every link from the test thread until the condition holds.</summary>
    private static void Pump(LeanPlayer[] players, Func<bool> done, string what, TimeSpan? timeout = null, bool failOnTimeout = true)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > (timeout ?? TimeSpan.FromSeconds(10)))
            {
                Assert.False(failOnTimeout, "Timed out waiting for: " + what);
                return;
            }

            PumpOnce(players);
            Thread.Sleep(1);
        }
    }

    private static void PumpOnce(LeanPlayer[] players)
    {
        long now = Stopwatch.GetTimestamp();
        foreach (LeanPlayer p in players)
        {
            p.Link.Receive();
            p.Link.Service(now);
            p.Link.Pump(now);
        }
    }

    /// <summary>A lean link and what the game side of one player has seen.</summary>
    private sealed class LeanPlayer
    {
        private readonly PacketWriter _writer = new(64);
        private readonly PacketReader _reader = new();

        public LeanPlayer()
        {
            Link = new LeanLink(IPAddress.Loopback) { Received = OnReceive };
        }

        public LeanLink Link { get; }

        public bool InLobby { get; private set; }

        public bool InGame { get; private set; }

        public bool AskedForGameDatas { get; private set; }

        public string? RoomId { get; private set; }

        public ushort PlayerId { get; private set; }

        public ushort[]? Players { get; private set; }

        public List<RPC_PlayerPosition> Positions { get; } = [];

        public List<RPC_OpenDoor> Doors { get; } = [];

        public void Send<T>(PT type, in T record, DeliveryMethod method)
            where T : struct, IPacketRecord
        {
            _writer.Reset();
            PacketCodec.WriteClientPacket(_writer, type, in record);
            Link.Send(_writer.AsSpan(), method);
        }

        public void SendInfo(Code code) => Send(PT.CMD_InfoCode, new CMD_InfoCode((byte)code), DeliveryMethod.ReliableUnordered);

        private void OnReceive(byte[] buffer, int offset, int length)
        {
            _reader.SetSource(buffer, offset, length);
            switch ((PT)_reader.GetByte())
            {
                case PT.RPC_PlayerPosition when PacketCodec.TryDecode(_reader, out RPC_PlayerPosition position):
                    Positions.Add(position);
                    break;
                case PT.RPC_OpenDoor when PacketCodec.TryDecode(_reader, out RPC_OpenDoor door):
                    Doors.Add(door);
                    break;
                case PT.RPC_LobiDatas when PacketCodec.TryDecode(_reader, out RPC_LobiDatas data):
                    RoomId = data.RoomID;
                    PlayerId = data.LocalPlayerID;
                    break;
                case PT.RPC_GameDatas when PacketCodec.TryDecode(_reader, out RPC_GameDatas data):
                    Players = data.PlayersID;
                    break;
                case PT.RPC_InfoCode when PacketCodec.TryDecode(_reader, out RPC_InfoCode info):
                    InLobby |= (Code)info.CodeID == Code.RPC_ConnectedLobby;
                    InGame |= (Code)info.CodeID == Code.RPC_ConnectedGame;
                    AskedForGameDatas |= (Code)info.CodeID == Code.RPC_ServerRequestingGameDatas;
                    break;
            }
        }
    }
}
