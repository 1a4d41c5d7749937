using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Manor.Protocol;
using Manor.Game.Net;

namespace Manor.Game.Tests.Support;

/// <summary>One payload a <see cref="RecordingServer"/> received, with the ordinal of the connection it came on.</summary>
internal sealed record ServerPacket(int Connection, byte[] Bytes, DeliveryMethod Method);

/// <summary>
/// A bare LiteNetLib server on a free loopback port standing in for the game server: it accepts the given
/// key, records every payload a client sends (byte for byte, in arrival order, with its connection and
/// delivery method) and sends records or raw bytes back as the game server frames them. Its events run on
/// LiteNetLib's own thread, so a test steps only the client.
/// </summary>
internal sealed class RecordingServer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly object _gate = new();
    private readonly List<ServerPacket> _packets = [];
    private readonly Dictionary<NetPeer, int> _connections = [];
    private NetPeer? _peer;
    private int _connectionCount;
    private int _disconnects;
    private int _delivered;

    public RecordingServer(string key = NetworkSettings.DefaultConnectionKey)
    {
        _net = new NetManager(_listener) { UnsyncedEvents = true, UnsyncedDeliveryEvent = true, AutoRecycle = true, DisconnectTimeout = 5_000, IPv6Enabled = false };
        _listener.ConnectionRequestEvent += request => request.AcceptIfKey(key);
        _listener.PeerConnectedEvent += peer =>
        {
            lock (_gate)
            {
                _connections[peer] = ++_connectionCount;
                _peer = peer;
            }
        };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            lock (_gate)
            {
                _disconnects++;
                if (_peer == peer) _peer = null;
            }
        };
        _listener.DeliveryEvent += (_, _) => Interlocked.Increment(ref _delivered);
        _listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            byte[] bytes = reader.GetRemainingBytes();
            lock (_gate) _packets.Add(new ServerPacket(_connections.GetValueOrDefault(peer), bytes, method));
        };
        if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("The recording server could not start.");
        Port = _net.LocalPort;
    }

    public int Port { get; }

    /// <summary>Connections accepted so far.</summary>
    public int ConnectionCount { get { lock (_gate) return _connectionCount; } }

    /// <summary>Connections that closed so far, from either side.</summary>
    public int DisconnectCount { get { lock (_gate) return _disconnects; } }

    public bool HasPeer { get { lock (_gate) return _peer is not null; } }

    /// <summary>Every payload received so far with where and how it came, oldest first.</summary>
    public List<ServerPacket> Packets { get { lock (_gate) return [.. _packets]; } }

    /// <summary>Every payload received so far, byte for byte, oldest first.</summary>
    public List<byte[]> Payloads { get { lock (_gate) return _packets.Select(static p => p.Bytes).ToList(); } }

    public int Count { get { lock (_gate) return _packets.Count; } }

    /// <summary>The first payload of each connection, in connection order.</summary>
    public List<byte[]> FirstPacketPerConnection()
    {
        lock (_gate) return _packets.GroupBy(p => p.Connection).OrderBy(g => g.Key).Select(g => g.First().Bytes).ToList();
    }

    /// <summary>Records of one type the client sent, decoded strictly (both copies must agree), in arrival order.</summary>
    public List<T> Records<T>(PacketTypes.Type type) where T : struct, IPacketRecord
    {
        List<byte[]> payloads;
        lock (_gate) payloads = _packets.Where(p => p.Bytes.Length > 0 && (PacketTypes.Type)p.Bytes[0] == type).Select(p => p.Bytes).ToList();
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

    /// <summary>The bytes a client sends for a record: the type byte and the record twice.</summary>
    public static byte[] ClientBytes<T>(PacketTypes.Type type, in T record) where T : struct, IPacketRecord
        => PacketCodec.EncodeClientPacket(type, in record);

    /// <summary>Sends to the latest connection, as the game server would (record once after the type byte).</summary>
    public void SendRaw(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var peer = LatestPeer();
        peer.Send(bytes, method);
        _net.TriggerUpdate();
    }

    public void Send<T>(PacketTypes.Type type, in T record, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        where T : struct, IPacketRecord
        => SendRaw(PacketCodec.EncodeServerPacket(type, in record), method);

    public void SendInfoCode(InfoCodeTypes.Type code)
        => Send(PacketTypes.Type.RPC_InfoCode, new PacketsRPC.RPC_InfoCode((byte)code));

    /// <summary>
    /// Sends reliably and ordered, counting the client's acknowledgement in <see cref="DeliveredCount"/>: once
    /// acknowledged the payload waits in the client's event queue for its next poll.
    /// </summary>
    public void SendTracked<T>(PacketTypes.Type type, in T record)
        where T : struct, IPacketRecord
    {
        var peer = LatestPeer();
        peer.SendWithDeliveryEvent(PacketCodec.EncodeServerPacket(type, in record), 0, DeliveryMethod.ReliableOrdered, type);
        _net.TriggerUpdate();
    }

    public int DeliveredCount => Volatile.Read(ref _delivered);

    /// <summary>Closes the latest connection from the server's side.</summary>
    public void DisconnectClient()
    {
        _net.DisconnectPeer(LatestPeer());
        _net.TriggerUpdate();
    }

    /// <summary>Waits (real time, bounded) for a condition fed by the server thread; false after the timeout.</summary>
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

    /// <summary>Waits (real time, bounded) for at least <paramref name="count"/> payloads.</summary>
    public bool WaitForCount(int count, int timeoutMs = 2000) => WaitFor(s => s.Count >= count, timeoutMs);

    public void Dispose() => _net.Stop();

    private NetPeer LatestPeer()
    {
        lock (_gate) return _peer ?? throw new InvalidOperationException("No client is connected to the recording server.");
    }
}
