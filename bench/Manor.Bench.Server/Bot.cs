using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Manor.Protocol;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Bench.Server;

/// <summary>
/// One simulated player with its own LiteNetLib client. Received packets are handled on the client's receive
/// thread as they land (unsynced events), so a latency sample is the time from send to arrival, not to the
/// next poll; sends are flushed at once. Positions carry the bot's index and a sequence number, which lets the
/// receiver find the send time.
/// </summary>
internal sealed class Bot : IDisposable
{
    /// <summary>Send times kept per bot; far more than are in flight at 20 Hz.</summary>
    private const int SendSlots = 4096;

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly PacketWriter _writer = new(64);
    private readonly PacketReader _reader = new();
    private readonly long[] _sendTicks = new long[SendSlots];
    private readonly Bot[] _all;
    private int _sequence;

    public Bot(int index, int group, Bot[] all)
    {
        Index = index;
        Group = group;
        _all = all;
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnsyncedEvents = true,
            DisconnectTimeout = 30_000,
            // Sends are flushed by TriggerUpdate; the periodic tick only serves pings, acks and resends.
            UpdateTime = 50,
        };
        _listener.PeerConnectedEvent += p => Peer = p;
        _listener.PeerDisconnectedEvent += (_, _) => Peer = null;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public int Index { get; }

    public int Group { get; }

    public NetPeer? Peer { get; private set; }

    /// <summary>This bot's receive-side measurements; written only by its receive thread.</summary>
    public Recorder? Recorder { get; set; }

    public long NextSend { get; set; }

    public int PositionsSent => Volatile.Read(ref _sequence);

    public string? RoomId { get; private set; }

    public int LobbyEntries { get; private set; }

    public bool InGame { get; private set; }

    public bool AskedForGameDatas { get; private set; }

    public bool HasGameDatas { get; private set; }

    public void Connect(int port, string key)
    {
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _net.Connect("127.0.0.1", port, key);
    }

    /// <summary>Sends from one thread at a time (the driver during setup, then this bot's bench thread).</summary>
    public void Send<T>(PT type, in T record, DeliveryMethod method)
        where T : struct, IPacketRecord
    {
        _writer.Reset();
        PacketCodec.WriteClientPacket(_writer, type, in record);
        Peer?.Send(_writer.Data, 0, _writer.Length, method);
        _net.TriggerUpdate();
    }

    public void SendRaw(byte[] bytes)
    {
        Peer?.Send(bytes, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    public void SendInfo(Code code) => Send(PT.CMD_InfoCode, new CMD_InfoCode((byte)code), DeliveryMethod.ReliableUnordered);

    /// <summary>A position stamped with this bot's index (Y) and sequence number (X), exact in a float.</summary>
    public void SendPosition(long now)
    {
        int seq = _sequence;
        _sendTicks[seq % SendSlots] = now;
        Volatile.Write(ref _sequence, seq + 1);
        Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(seq, Index, 0, false), DeliveryMethod.Unreliable);
    }

    public void SendDoorEvent(byte door) => Send(PT.CMD_OpenDoor, new CMD_OpenDoor(door, 1, 2, 3), DeliveryMethod.ReliableUnordered);

    public void Dispose() => _net.Stop();

    private void OnReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        _reader.SetSource(packet.RawData, packet.Position, packet.AvailableBytes);
        var type = (PT)_reader.GetByte();
        switch (type)
        {
            case PT.RPC_PlayerPosition when PacketCodec.TryDecode(_reader, out RPC_PlayerPosition rpc):
                OnPosition((int)rpc.PosY, (int)rpc.PosX);
                break;
            case PT.CMD_PlayerPosition when PacketCodec.TryDecode(_reader, out CMD_PlayerPosition raw):
                // The bare relay forwards the client's own bytes.
                OnPosition((int)raw.PosY, (int)raw.PosX);
                break;
            case PT.RPC_OpenDoor or PT.CMD_OpenDoor:
                if (Recorder is { Measuring: true } r)
                {
                    r.Events++;
                }

                break;
            case PT.RPC_InfoCode when PacketCodec.TryDecode(_reader, out RPC_InfoCode info):
                switch ((Code)info.CodeID)
                {
                    case Code.RPC_ConnectedLobby:
                        LobbyEntries++;
                        break;
                    case Code.RPC_ConnectedGame:
                        InGame = true;
                        break;
                    case Code.RPC_ServerRequestingGameDatas:
                        AskedForGameDatas = true;
                        break;
                }

                break;
            case PT.RPC_LobiDatas when PacketCodec.TryDecode(_reader, out RPC_LobiDatas data):
                RoomId = data.RoomID;
                break;
            case PT.RPC_GameDatas:
                HasGameDatas = true;
                break;
        }
    }

    private void OnPosition(int sender, int seq)
    {
        Recorder? r = Recorder;
        if (r is null || (uint)sender >= (uint)_all.Length)
        {
            return;
        }

        r.PositionsReceived++;
        if (r.Measuring)
        {
            long sent = _all[sender]._sendTicks[seq % SendSlots];
            r.Add(Stopwatch.GetTimestamp() - sent);
        }
    }
}
