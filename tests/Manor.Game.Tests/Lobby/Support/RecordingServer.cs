using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Manor.Protocol;

namespace Manor.Game.Tests.Lobby.Support;

/// <summary>
/// A bare LiteNetLib server on a free loopback port that records every packet a client sends (type and
/// raw payload, arrival order) and sends records back as the game server frames them. Its events run on
/// LiteNetLib's own thread; tests step only the client.
/// </summary>
internal sealed class RecordingServer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly object _gate = new();
    private readonly List<(PacketTypes.Type Type, byte[] Payload)> _received = [];
    private NetPeer? _peer;

    public RecordingServer(string key = NetworkSettings.DefaultConnectionKey)
    {
        _net = new NetManager(_listener) { UnsyncedEvents = true, AutoRecycle = true, DisconnectTimeout = 5_000, IPv6Enabled = false };
        _listener.ConnectionRequestEvent += request => request.AcceptIfKey(key);
        _listener.PeerConnectedEvent += peer =>
        {
            lock (_gate) _peer = peer;
        };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            lock (_gate)
                if (_peer == peer) _peer = null;
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            byte[] bytes = reader.GetRemainingBytes();
            if (bytes.Length == 0) return;
            lock (_gate) _received.Add(((PacketTypes.Type)bytes[0], bytes));
        };
        if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("The recording server could not start.");
        Port = _net.LocalPort;
    }

    public int Port { get; }

    public bool HasPeer
    {
        get
        {
            lock (_gate) return _peer is not null;
        }
    }

    public int Count
    {
        get
        {
            lock (_gate) return _received.Count;
        }
    }

    /// <summary>Records of one type the client sent, decoded strictly (both copies must agree), in arrival order.</summary>
    public List<T> Records<T>(PacketTypes.Type type) where T : struct, IPacketRecord
    {
        List<byte[]> payloads;
        lock (_gate) payloads = _received.Where(p => p.Type == type).Select(p => p.Payload).ToList();
        var list = new List<T>();
        foreach (var payload in payloads)
        {
            var reader = new PacketReader(payload);
            reader.GetByte();
            if (!PacketCodec.TryDecodeClientRecord(reader, out T record)) throw new InvalidDataException($"A {type} from the client did not decode.");
            list.Add(record);
        }
        return list;
    }

    /// <summary>The info codes the client sent, in arrival order.</summary>
    public List<InfoCodeTypes.Type> InfoCodes()
        => Records<PacketsCMD.CMD_InfoCode>(PacketTypes.Type.CMD_InfoCode).Select(static r => (InfoCodeTypes.Type)r.CodeID).ToList();

    public void Send<T>(PacketTypes.Type type, in T record) where T : struct, IPacketRecord
    {
        NetPeer peer;
        lock (_gate) peer = _peer ?? throw new InvalidOperationException("No client is connected to the recording server.");
        peer.Send(PacketCodec.EncodeServerPacket(type, in record), DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    public void SendInfoCode(InfoCodeTypes.Type code)
        => Send(PacketTypes.Type.RPC_InfoCode, new PacketsRPC.RPC_InfoCode((byte)code));

    /// <summary>Waits (real time) until the condition holds; false after the timeout.</summary>
    public bool WaitFor(Func<RecordingServer, bool> condition, int timeoutMs = 2000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition(this))
        {
            if (clock.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => _net.Stop();
}
