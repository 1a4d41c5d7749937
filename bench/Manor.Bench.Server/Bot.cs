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
/// One simulated player: its load-model state, its measurements and the game side of its traffic, over a
/// link to the relay (a LiteNetLib client per bot, or the lean client). Positions carry the bot's index and
/// a sequence number, which lets the receiver find the send time.
/// </summary>
internal sealed class Bot : IDisposable
{
    /// <summary>Send times kept per bot; far more than are in flight at 20 Hz.</summary>
    private const int SendSlots = 4096;

    private readonly IBotLink _link;
    private readonly PacketWriter _writer = new(64);
    private readonly PacketReader _reader = new();
    private readonly long[] _sendTicks = new long[SendSlots];

    /// <summary>Whether each kept send left inside the measurement window, as the sender saw it.</summary>
    private readonly bool[] _sentInWindow = new bool[SendSlots];
    private int _windowSequences;
    private readonly Bot[] _all;
    private int _sequence;

    public Bot(int index, int group, Bot[] all, IPAddress? local = null, bool lean = false)
    {
        Index = index;
        Group = group;
        _all = all;
        IPAddress address = local ?? IPAddress.Loopback;
        _link = lean ? new LeanLink(address) : new NetManagerLink(address);
        _link.Received = OnReceive;
    }

    public int Index { get; }

    public int Group { get; }

    /// <summary>Whether the relay has accepted this bot's connection.</summary>
    public bool Connected => _link.Connected;

    /// <summary>The lean link, when the bot has one; its bench thread polls and services it.</summary>
    public LeanLink? Lean => _link as LeanLink;

    /// <summary>This bot's receive-side measurements; written only by the thread that pumps it.</summary>
    public Recorder? Recorder { get; set; }

    /// <summary>Load-model state, owned by the thread that pumps the bot.</summary>
    public BotPlan Plan { get; } = new();

    public int PositionsSent => Volatile.Read(ref _sequence);

    /// <summary>Positions this bot sent while the measurement window was open.</summary>
    public int PositionsSentInWindow => Volatile.Read(ref _windowSequences);

    public string? RoomId { get; private set; }

    public int LobbyEntries { get; private set; }

    public bool InGame { get; private set; }

    public bool AskedForGameDatas { get; private set; }

    public bool HasGameDatas { get; private set; }

    public void Connect(int port, string key) => _link.Connect(port, key);

    /// <summary>Datagrams this bot's link has sent to the relay.</summary>
    public long DatagramsSent => _link.DatagramsSent;

    /// <summary>Datagrams this bot's link has read.</summary>
    public long DatagramsReceived => _link.DatagramsReceived;

    /// <summary>Sends this bot's socket refused (lean client only).</summary>
    public long SendErrors => (_link as LeanLink)?.SendErrors ?? 0;

    /// <summary>Packets this bot has handled; lets its pumping thread tell an idle pass from a busy one.</summary>
    public long Handled { get; private set; }

    /// <summary>Receives and handles what arrived, then flushes sends and acknowledgements when due.</summary>
    public void Pump(long now) => _link.Pump(now);

    public void Send<T>(PT type, in T record, DeliveryMethod method)
        where T : struct, IPacketRecord
    {
        _writer.Reset();
        PacketCodec.WriteClientPacket(_writer, type, in record);
        _link.Send(_writer.AsSpan(), method);
    }

    public void SendRaw(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        => _link.Send(bytes, method);

    public void SendInfo(Code code, DeliveryMethod method = DeliveryMethod.ReliableUnordered)
        => Send(PT.CMD_InfoCode, new CMD_InfoCode((byte)code), method);

    /// <summary>A position stamped with this bot's index (Y) and sequence number (X), exact in a float.</summary>
    public void SendPosition(long now, bool isEnemy = false)
    {
        int seq = _sequence;
        _sendTicks[seq % SendSlots] = now;

        // Decided once, by the sender, and read by every receiver: the window's edges cannot split a send.
        bool inWindow = Recorder is { Measuring: true };
        _sentInWindow[seq % SendSlots] = inWindow;
        if (inWindow)
        {
            Volatile.Write(ref _windowSequences, _windowSequences + 1);
        }

        Volatile.Write(ref _sequence, seq + 1);
        Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(seq, Index, 0, isEnemy), DeliveryMethod.Unreliable);
    }

    public void Dispose() => _link.Dispose();

    private void OnReceive(byte[] buffer, int offset, int length)
    {
        Handled++;
        if (length < 1)
        {
            return;
        }

        _reader.SetSource(buffer, offset, length);
        var type = (PT)_reader.GetByte();
        Recorder? r = Recorder;
        switch (type)
        {
            case PT.RPC_PlayerPosition when PacketCodec.TryDecode(_reader, out RPC_PlayerPosition rpc):
                OnPosition((int)rpc.PosY, (int)rpc.PosX);
                break;
            case PT.CMD_PlayerPosition when PacketCodec.TryDecode(_reader, out CMD_PlayerPosition raw):
                // The bare relay forwards the client's own bytes.
                OnPosition((int)raw.PosY, (int)raw.PosX);
                break;
            case PT.RPC_PlayerRotation or PT.CMD_PlayerRotation or PT.RPC_PlayerAnimation or PT.CMD_PlayerAnimation
                or PT.RPC_OpenDoor or PT.CMD_OpenDoor or PT.RPC_CloseDoor or PT.CMD_CloseDoor
                or PT.RPC_TakeItem or PT.RPC_InventoryChanged or PT.CMD_TakeItem:
                if (r is { Measuring: true })
                {
                    r.Others++;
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
        if (_all[sender]._sentInWindow[seq % SendSlots])
        {
            r.WindowPositionsReceived++;
        }

        if (r.Measuring)
        {
            long sent = _all[sender]._sendTicks[seq % SendSlots];
            r.Add(Stopwatch.GetTimestamp() - sent, _link is LeanLink { LastArrival: > 0 } lean ? lean.LastArrival - sent : -1);
        }
    }
}
