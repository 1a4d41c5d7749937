using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Manor.Bench.Server;

/// <summary>
/// A bot's connection as a real LiteNetLib client with its own socket, in manual mode: no threads of its
/// own; the bench thread that owns the bot pumps it (receive, handle, flush).
/// </summary>
internal sealed class NetManagerLink : IBotLink
{
    /// <summary>Acknowledgements and pings go out at least this often even when the bot sends nothing.</summary>
    private static readonly long UpdateEvery = Stopwatch.Frequency / 100;

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly IPAddress _local;
    private NetPeer? _peer;
    private long _lastUpdate;
    private bool _dirty;

    public NetManagerLink(IPAddress local)
    {
        _local = local;
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 30_000,
            EnableStatistics = true,
        };
        _listener.PeerConnectedEvent += p => _peer = p;
        _listener.PeerDisconnectedEvent += (_, _) => _peer = null;
        _listener.NetworkReceiveEvent += (_, packet, _, _) => Received?.Invoke(packet.RawData, packet.Position, packet.AvailableBytes);
    }

    public bool Connected => _peer is not null;

    public Action<byte[], int, int>? Received { get; set; }

    public long DatagramsSent => _net.Statistics.PacketsSent;

    public long DatagramsReceived => _net.Statistics.PacketsReceived;

    public void Connect(int port, string key)
    {
        if (!_net.IsRunning)
        {
            _net.StartInManualMode(_local, IPAddress.IPv6Loopback, 0);
        }

        _lastUpdate = Stopwatch.GetTimestamp();
        _net.Connect("127.0.0.1", port, key);
    }

    public void Send(ReadOnlySpan<byte> payload, DeliveryMethod method)
    {
        _peer?.Send(payload, method);
        _dirty = true;
    }

    public void Pump(long now)
    {
        _net.PollEvents();
        if (_dirty || now - _lastUpdate >= UpdateEvery)
        {
            _net.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency));
            _lastUpdate = now;
            _dirty = false;
        }
    }

    public void Dispose() => _net.Stop();
}
