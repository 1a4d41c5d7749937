using System.Diagnostics;
using LiteNetLib;
using Manor.Protocol;

namespace Manor.Game.Tests.Menu.Support;

/// <summary>
/// A bare LiteNetLib server on a free loopback port standing in for the game server: it accepts the
/// client, keeps every payload the client sends (byte for byte, in arrival order) and sends the records a
/// test gives it. Its events run on LiteNetLib's own thread; the test steps only the client.
/// </summary>
internal sealed class RecordingServer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly object _gate = new();
    private readonly List<byte[]> _packets = [];
    private NetPeer? _peer;

    public RecordingServer()
    {
        _net = new NetManager(_listener) { UnsyncedEvents = true, AutoRecycle = true, DisconnectTimeout = 5_000, IPv6Enabled = false };
        _listener.ConnectionRequestEvent += request => request.AcceptIfKey(NetworkSettings.DefaultConnectionKey);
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
            var bytes = reader.GetRemainingBytes();
            lock (_gate) _packets.Add(bytes);
        };
        if (!_net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("The recording server could not start.");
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

    /// <summary>Every payload received so far, oldest first.</summary>
    public List<byte[]> Packets
    {
        get
        {
            lock (_gate) return [.. _packets];
        }
    }

    public int Count
    {
        get
        {
            lock (_gate) return _packets.Count;
        }
    }

    public void Send<T>(PacketTypes.Type type, in T record) where T : struct, IPacketRecord
    {
        NetPeer peer;
        lock (_gate) peer = _peer ?? throw new InvalidOperationException("No client is connected to the recording server.");
        peer.Send(PacketCodec.EncodeServerPacket(type, in record), DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    /// <summary>Waits (real time, bounded) for at least <paramref name="count"/> payloads.</summary>
    public bool WaitForCount(int count, int timeoutMs = 2000)
    {
        var clock = Stopwatch.StartNew();
        while (Count < count)
        {
            if (clock.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The bytes a client sends for a record: the type byte and the record twice.</summary>
    public static byte[] ClientBytes<T>(PacketTypes.Type type, in T record) where T : struct, IPacketRecord
        => PacketCodec.EncodeClientPacket(type, in record);

    public void Dispose() => _net.Stop();
}
