using System.Net;
using LiteNetLib;

namespace Manor.Bench.Server;

/// <summary>
/// The baseline: the least a relay on LiteNetLib can do. It checks nothing and decodes nothing; a peer's first
/// packet names its group (0xFE, group as two bytes) and every later packet is forwarded, bytes unchanged and
/// with the same delivery method, to the other peers of that group. Polled like the game server: every poll interval on
/// its own thread, with an immediate flush after sending.
/// </summary>
internal sealed class BareRelay : IDisposable
{
    public const byte JoinMarker = 0xFE;

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly Dictionary<int, List<NetPeer>> _groups = [];
    private readonly Dictionary<int, int> _groupOfPeer = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private readonly int _pollIntervalMs;
    private bool _sent;
    private long _relayed;
    private int _joined;

    public BareRelay(string key, int pollIntervalMs)
    {
        _pollIntervalMs = pollIntervalMs;
        _net = new NetManager(_listener) { AutoRecycle = true, DisconnectTimeout = 15_000, EnableStatistics = true };
        _listener.ConnectionRequestEvent += r => r.AcceptIfKey(key);
        _listener.NetworkReceiveEvent += OnReceive;
        if (!_net.Start(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            throw new InvalidOperationException("The bare relay could not bind a port.");
        }

        Port = _net.LocalPort;
        _thread = new Thread(Loop) { IsBackground = true, Name = "bare-relay" };
        _thread.Start();
    }

    public int Port { get; }

    public long Relayed => Interlocked.Read(ref _relayed);

    /// <summary>Datagrams its socket took in.</summary>
    public long DatagramsReceived => _net.Statistics.PacketsReceived;

    /// <summary>Datagrams its socket sent.</summary>
    public long DatagramsSent => _net.Statistics.PacketsSent;

    public int Joined => Volatile.Read(ref _joined);

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _net.Stop();
        _stop.Dispose();
    }

    private void Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            _net.PollEvents();
            if (_sent)
            {
                _sent = false;
                _net.TriggerUpdate();
            }

            if (_pollIntervalMs > 0)
            {
                _stop.Token.WaitHandle.WaitOne(_pollIntervalMs);
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        byte[] data = packet.RawData;
        int offset = packet.Position;
        int length = packet.AvailableBytes;
        if (!_groupOfPeer.TryGetValue(peer.Id, out int group))
        {
            if (length == 3 && data[offset] == JoinMarker)
            {
                group = data[offset + 1] | (data[offset + 2] << 8);
                _groupOfPeer[peer.Id] = group;
                if (!_groups.TryGetValue(group, out List<NetPeer>? members))
                {
                    _groups[group] = members = [];
                }

                members.Add(peer);
                Interlocked.Increment(ref _joined);
            }

            return;
        }

        foreach (NetPeer other in _groups[group])
        {
            if (other != peer)
            {
                other.Send(data, offset, length, method);
                Interlocked.Increment(ref _relayed);
                _sent = true;
            }
        }
    }
}
