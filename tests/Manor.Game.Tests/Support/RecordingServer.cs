using System.Diagnostics;
using LiteNetLib;
using Manor.Protocol;

namespace Manor.Game.Tests.Net.Support;

/// <summary>One payload a <see cref="TestServer"/> received, with the ordinal of the connection it came on.</summary>
internal sealed record ServerPacket(int Connection, byte[] Bytes, DeliveryMethod Method);

/// <summary>
/// A bare LiteNetLib server on a free loopback port: accepts the given key, records every payload in
/// arrival order and sends raw bytes. Its events run on LiteNetLib's own thread, so the test only steps
/// the client.
/// </summary>
internal sealed class TestServer : IDisposable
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

    public TestServer(string key = NetworkSettings.DefaultConnectionKey)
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
        if (!_net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("Test server could not start.");
        Port = _net.LocalPort;
    }

    public int Port { get; }

    public int ConnectionCount { get { lock (_gate) return _connectionCount; } }

    public int DisconnectCount { get { lock (_gate) return _disconnects; } }

    public bool HasPeer { get { lock (_gate) return _peer is not null; } }

    public List<ServerPacket> Packets { get { lock (_gate) return [.. _packets]; } }

    /// <summary>The first payload of each connection, in connection order.</summary>
    public List<byte[]> FirstPacketPerConnection()
    {
        lock (_gate) return _packets.GroupBy(p => p.Connection).OrderBy(g => g.Key).Select(g => g.First().Bytes).ToList();
    }

    /// <summary>Sends to the latest connection, as the game server would (record once after the type byte).</summary>
    public void SendRaw(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        NetPeer peer;
        lock (_gate) peer = _peer ?? throw new InvalidOperationException("No client is connected to the test server.");
        peer.Send(bytes, method);
        _net.TriggerUpdate();
    }

    /// <summary>
    /// Sends reliably and ordered, counting the client's acknowledgement in <see cref="DeliveredCount"/>: once
    /// acknowledged the payload waits in the client's event queue for its next poll.
    /// </summary>
    public void SendTracked<T>(PacketTypes.Type type, in T record)
        where T : struct, IPacketRecord
    {
        NetPeer peer;
        lock (_gate) peer = _peer ?? throw new InvalidOperationException("No client is connected to the test server.");
        peer.SendWithDeliveryEvent(PacketCodec.EncodeServerPacket(type, in record), 0, DeliveryMethod.ReliableOrdered, type);
        _net.TriggerUpdate();
    }

    public int DeliveredCount => Volatile.Read(ref _delivered);

    public void Send<T>(PacketTypes.Type type, in T record, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        where T : struct, IPacketRecord
        => SendRaw(PacketCodec.EncodeServerPacket(type, in record), method);

    public void SendInfoCode(InfoCodeTypes.Type code)
        => Send(PacketTypes.Type.RPC_InfoCode, new PacketsRPC.RPC_InfoCode((byte)code));

    /// <summary>Closes the latest connection from the server's side.</summary>
    public void DisconnectClient()
    {
        NetPeer peer;
        lock (_gate) peer = _peer ?? throw new InvalidOperationException("No client is connected to the test server.");
        _net.DisconnectPeer(peer);
        _net.TriggerUpdate();
    }

    /// <summary>Waits (real time, bounded) for a condition fed by the server thread.</summary>
    public bool WaitFor(Func<TestServer, bool> condition, int timeoutMs = 2000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition(this))
        {
            if (clock.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose() => _net.Stop();
}
