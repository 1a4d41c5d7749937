/*
 * Drives groups of players through a whole room entry over real sockets, without a thread per
 * player. EnterRooms moves all rooms in step: it sends one phase's packets, then pumps every link
 * until the answers have arrived. OnReceive decodes those answers into the properties that the
 * wait conditions read. The progress marks are never reset, so a player can be taken through
 * EnterRooms only once; a second time the waits would pass at once on old state.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Manor.Bench.Server;
using Manor.Protocol;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests.Support;

/// <summary>
/// One player on the bench's lean link, with what its game side has seen: cheap enough to run dozens of
/// them from one test thread against a real server. Not thread-safe; pump it from one thread.
/// </summary>
internal sealed class LeanRoomPlayer : IDisposable
{
    /// <summary>
    /// One writer and one reader serve every packet of this player, which is why calls from two
    /// threads would corrupt each other.
    /// </summary>
    private readonly PacketWriter _writer = new(64);
    private readonly PacketReader _reader = new();

    public LeanRoomPlayer()
    {
        Link = new LeanLink(IPAddress.Loopback) { Received = OnReceive };
    }

    public LeanLink Link { get; }

    public bool InLobby { get; private set; }

    public bool InGame { get; private set; }

    public bool AskedForGameDatas { get; private set; }

    /// <summary>
    /// Null until lobby data arrives, which EnterRooms requests for hosts only.
    /// </summary>
    public string? RoomId { get; private set; }

    public ushort PlayerId { get; private set; }

    /// <summary>
    /// Null until the game data arrives, so it also marks the end of EnterRooms.
    /// </summary>
    public ushort[]? Players { get; private set; }

    public List<RPC_PlayerPosition> Positions { get; } = [];

    public List<RPC_OpenDoor> Doors { get; } = [];

    public void Send<T>(PT type, in T record, DeliveryMethod method)
        where T : struct, IPacketRecord
    {
        // Drops the previous packet, which would otherwise still be in the shared writer.
        _writer.Reset();
        PacketCodec.WriteClientPacket(_writer, type, in record);
        Link.Send(_writer.AsSpan(), method);
    }

    /// <summary>
    /// Unordered delivery lets a later packet overtake an earlier one, so steps that depend on each
    /// other need a wait between them, as in EnterRooms.
    /// </summary>
    public void SendInfo(Code code) => Send(PT.CMD_InfoCode, new CMD_InfoCode((byte)code), DeliveryMethod.ReliableUnordered);

    public void Dispose() => Link.Dispose();

    /// <summary>Takes every group of players through the lobby into a started match, all groups at once.</summary>
    public static void EnterRooms(IReadOnlyList<LeanRoomPlayer[]> rooms)
    {
        // Index 0 of each group is its host. Each wait pumps all players, so no link goes
        // unserviced while another room is behind.
        LeanRoomPlayer[] all = [.. rooms.SelectMany(r => r)];
        Pump(all, () => all.All(p => p.Link.Connected), "every lean client accepted");
        for (int r = 0; r < rooms.Count; r++)
        {
            // The room is private and its size limit is exactly the group's length, cast to a
            // byte, so a group can have at most 255 players.
            rooms[r][0].Send(PT.CMD_CreateLobi, new CMD_CreateLobi("room" + r, 1, (byte)rooms[r].Length, true, "host" + r, 0), DeliveryMethod.ReliableUnordered);
        }

        Pump(all, () => rooms.All(r => r[0].InLobby), "every host in its room");
        foreach (LeanRoomPlayer[] room in rooms)
        {
            // The info code that confirms the room carries no identifier, and guests need one to
            // join, so the host asks for the lobby data.
            room[0].SendInfo(Code.CMD_RequestLobbyDatas);
        }

        Pump(all, () => rooms.All(r => r[0].RoomId is not null), "every room's identifier");
        foreach (LeanRoomPlayer[] room in rooms)
        {
            // Starts at 1 because the host is already inside; a group of one sends no join at all.
            for (int i = 1; i < room.Length; i++)
            {
                room[i].Send(PT.CMD_JoinLobi, new CMD_JoinLobi(room[0].RoomId!, "guest" + i, 1), DeliveryMethod.ReliableUnordered);
            }
        }

        Pump(all, () => all.All(p => p.InLobby), "every guest in its room");
        foreach (LeanRoomPlayer[] room in rooms)
        {
            room[0].SendInfo(Code.CMD_StartGame);
        }

        Pump(all, () => all.All(p => p.InGame), "every match started");
        // Every member reports its scene as loaded, the host included, before the wait for the
        // server's request to the hosts.
        foreach (LeanRoomPlayer p in all)
        {
            p.SendInfo(Code.CMD_LoadedGameScene);
        }

        Pump(all, () => rooms.All(r => r[0].AskedForGameDatas), "the server asks every host for the game data");
        foreach (LeanRoomPlayer[] room in rooms)
        {
            // Four spawn points as parallel arrays of x, y, z and yaw: the first is (1, 0, 5)
            // facing 0, the last (4, 0, 8) facing 270.
            room[0].Send(PT.CMD_GameDatas, new CMD_GameDatas([1, 2, 3, 4], [0, 0, 0, 0], [5, 6, 7, 8], [0, 90, 180, 270], ["keys"], [1]), DeliveryMethod.ReliableUnordered);
        }

        Pump(all, () => all.All(p => p.Players is not null), "the game data at every member");
    }

    /// <summary>Reads, flushes and services every link from the calling thread until the condition holds.</summary>
    public static void Pump(LeanRoomPlayer[] players, Func<bool> done, string what, TimeSpan? timeout = null, bool failOnTimeout = true)
    {
        var clock = Stopwatch.StartNew();
        // The condition is checked before the clock, so one that already holds returns without
        // pumping, even with a zero timeout.
        while (!done())
        {
            if (clock.Elapsed > (timeout ?? TimeSpan.FromSeconds(15)))
            {
                // With failOnTimeout false the method returns quietly, and the caller must check
                // for itself whether the condition was met.
                Assert.False(failOnTimeout, "Timed out waiting for: " + what);
                return;
            }

            PumpOnce(players);
            Thread.Sleep(1);
        }
    }

    public static void PumpOnce(LeanRoomPlayer[] players)
    {
        // One reading serves the whole pass, in raw Stopwatch ticks rather than milliseconds.
        long now = Stopwatch.GetTimestamp();
        foreach (LeanRoomPlayer p in players)
        {
            p.Link.Receive();
            p.Link.Service(now);
            p.Link.Pump(now);
        }
    }

    private void OnReceive(byte[] buffer, int offset, int length)
    {
        _reader.SetSource(buffer, offset, length);
        // The first byte selects the record and the decoder continues after it. An unlisted type
        // or a record that fails to decode matches no case and is dropped silently, so in
        // EnterRooms it shows up only as a wait that times out.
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
                // Each packet carries a single code, so the flags are or-ed: with plain
                // assignment, the code for the started game would set InLobby back to false.
                InLobby |= (Code)info.CodeID == Code.RPC_ConnectedLobby;
                InGame |= (Code)info.CodeID == Code.RPC_ConnectedGame;
                AskedForGameDatas |= (Code)info.CodeID == Code.RPC_ServerRequestingGameDatas;
                break;
        }
    }
}
