using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Manor.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Manor.Server;

/// <summary>
/// The room-based game server over LiteNetLib. Embeddable: construct, <see cref="Start"/>, call
/// <see cref="PollEvents"/> from one thread in your own loop, <see cref="Stop"/>; or let <see cref="RunAsync"/> /
/// <see cref="StartBackground"/> run the loop on a thread of their own. By default every connection event and
/// packet is handled inside <see cref="PollEvents"/>, on the calling thread. With
/// <see cref="GameServerOptions.DirectEvents"/> each socket's receive thread (and its send thread, for
/// timeouts) handles them as they arrive, under one lock that <see cref="PollEvents"/> also takes for the
/// timers, except a started match's unreliable movement, which the receive thread relays without it; the
/// poll then only runs those timers and starts the sends. Either way no other member but the
/// counters and the read-only properties may be used from another thread while the server runs.
/// </summary>
public sealed class GameServer : IDisposable, IPacketSink
{
    /// <summary>Bytes a reliable fragment carries at the smallest MTU LiteNetLib starts with, rounded down.</summary>
    private const int MinFragmentPayload = 400;

    /// <summary>A poll that handled this many packets is followed by the next one without the idle sleep.</summary>
    private const int BusyPollPackets = 32;

    private readonly GameServerOptions _options;

    /// <summary>
    /// Held by whichever thread runs the room rules: the polling thread, or with direct events a transport
    /// thread. The transport calls our handlers holding none of its own locks, except its request table
    /// while a request we accept or refuse is settled (then the handler already holds this one), so taking
    /// this lock inside them cannot close a cycle with its locks. Never held while a transport stops: a
    /// stop waits for the receive thread, which may be waiting here.
    /// </summary>
    private readonly object _gate = new();
    private readonly object _stopLock = new();
    private readonly bool _direct;
    private readonly ILogger _logger;
    private readonly NetManager[] _nets;
    private readonly UnknownSenderFilter[] _filters;
    private readonly int[] _flushPending;
    private readonly CounterSet _counters = new();
    private readonly RoomService _rooms;
    private readonly PacketReader _reader = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Dictionary<NetPeer, IPAddress> _addressOf = new();
    private readonly List<PeerSession> _toKick = [];
    private readonly List<ConnectionRequest> _requests = [];
    private readonly List<NetPeer> _peers = [];
    private readonly LogThrottle _logThrottle;
    private readonly long _byteCheckInterval = Stopwatch.Frequency;

    /// <summary>Each receive thread's own, for the movement relayed without the lock.</summary>
    [ThreadStatic]
    private static PacketReader? t_reader;

    [ThreadStatic]
    private static PacketWriter? t_writer;
    private long _nextByteCheck;
    private long _nextLogFlush;
    private int _packetsThisPoll;
    private long _gateEntries;
    private long _gateWaitTicks;
    private long _gateHeldTicks;
    private bool _stopped;
    private int _peerCount;
    private int _roomCount;

    public GameServer(GameServerOptions options, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        _options = options.Clone();
        _direct = _options.DirectEvents;
        _logger = logger ?? NullLogger.Instance;
        _rooms = new RoomService(_options, this, _logger);
        _logThrottle = new LogThrottle(_options.LogSummaryIntervalMs);
        int sockets = TransportCount(_options.TransportSockets);
        _nets = new NetManager[sockets];
        _filters = new UnknownSenderFilter[sockets];
        _flushPending = new int[sockets];
        for (int i = 0; i < sockets; i++)
        {
            int transport = i;
            var listener = new EventBasedNetListener();
            _filters[i] = new UnknownSenderFilter();
            _nets[i] = new NetManager(listener, _filters[i])
            {
                // Per-peer byte counts at the socket, before reassembly: the only place a message the transport
                // refuses to assemble can still be traced to its sender.
                EnableStatistics = true,
                AutoRecycle = true,
                // Direct events: the receive thread calls the handlers itself, skipping the event queue and
                // its lock, and the polling thread no longer contends for every packet.
                UnsyncedEvents = _direct,
                UnconnectedMessagesEnabled = false,
                DisconnectTimeout = _options.DisconnectTimeoutMs,
                // LiteNetLib reassembles reliable messages of up to 65535 fragments before handing them over;
                // refusing large fragment counts keeps a hostile peer from making it buffer megabytes.
                MaxFragmentsCount = (ushort)Math.Clamp((_options.MaxPacketBytes / MinFragmentPayload) + 2, 2, ushort.MaxValue),
                // Several sockets share the port; the kernel hands each client's datagrams to one of them.
                ReuseAddress = sockets > 1,
                UseNativeSockets = _options.NativeSockets,
                PacketPoolSize = _options.TransportPacketPool,
            };
            listener.ConnectionRequestEvent += OnConnectionRequest;
            listener.PeerConnectedEvent += peer => OnPeerConnected(peer, transport);
            listener.PeerDisconnectedEvent += OnPeerDisconnected;
            listener.NetworkReceiveEvent += OnNetworkReceive;
            listener.NetworkErrorEvent += OnNetworkError;
        }
    }

    /// <summary>Transport sockets (each with its own send and receive threads) serving the one port.</summary>
    public int TransportSockets => _nets.Length;

    /// <summary>
    /// How many sockets a setting of <paramref name="configured"/> gives here. Sharing one UDP port between
    /// sockets, with each client kept on one of them, is what Linux's port reuse does; elsewhere reuse means
    /// something else, so there the server keeps one socket.
    /// </summary>
    internal static int TransportCount(int configured)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 1;
        }

        return configured > 0 ? configured : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    }

    /// <summary>The UDP port the server listens on; the chosen one when the options asked for port 0.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _nets[0].IsRunning;

    /// <summary>The settings in force (a copy; changing it changes nothing).</summary>
    public GameServerOptions Options => _options.Clone();

    /// <summary>Running totals; safe to read from any thread.</summary>
    public ServerCounters Counters => _counters.Snapshot() with { DroppedFromUnknownSenders = _filters.Sum(f => f.Dropped) };

    public int ConnectedPeerCount => Volatile.Read(ref _peerCount);

    public int RoomCount => Volatile.Read(ref _roomCount);

    /// <summary>UDP datagrams the sockets sent (several small packets to one peer can share one); from any thread.</summary>
    public long DatagramsSent
    {
        get
        {
            long n = 0;
            foreach (NetManager net in _nets)
            {
                n += net.Statistics.PacketsSent;
            }

            return n;
        }
    }

    /// <summary>UDP datagrams the sockets took in (a merged one counts once); from any thread.</summary>
    public long DatagramsReceived
    {
        get
        {
            long n = 0;
            foreach (NetManager net in _nets)
            {
                n += net.Statistics.PacketsReceived;
            }

            return n;
        }
    }

    /// <summary>
    /// How the server's one lock is used, since the start: times taken, total time spent waiting for it and
    /// total time held. Held time near one second a second means the rules run one thread at a time at full
    /// speed; wait time shows the convoy behind it. From any thread.
    /// </summary>
    public (long Entries, TimeSpan Waited, TimeSpan Held) LockTimes
        => (Interlocked.Read(ref _gateEntries), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _gateWaitTicks)), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _gateHeldTicks)));

    /// <summary>Connected peers of each socket; read it on the polling thread.</summary>
    internal int[] PeersPerTransport() => Array.ConvertAll(_nets, n => n.ConnectedPeersCount);

    /// <summary>Clients on the room browser page; read it on the polling thread.</summary>
    internal int BrowserCount => _rooms.BrowserCount;

    /// <summary>
    /// Starts the server on its own thread and keeps polling it every <see cref="GameServerOptions.PollIntervalMs"/>
    /// until the handle is disposed. This is what an embedding client uses. Throws like <see cref="Start"/>.
    /// </summary>
    public static GameServerHandle StartBackground(GameServerOptions options, ILogger? logger = null)
    {
        var server = new GameServer(options, logger);
        try
        {
            server.Start();
        }
        catch
        {
            server.Dispose();
            throw;
        }

        var stop = new CancellationTokenSource();
        return new GameServerHandle(server, stop, server.RunAsync(stop.Token));
    }

    /// <summary>
    /// Like <see cref="StartBackground"/>, but returns null instead of throwing when the port cannot be bound,
    /// typically because another server (another window's embedded one) already listens there.
    /// </summary>
    public static GameServerHandle? TryStartBackground(GameServerOptions options, ILogger? logger = null)
    {
        try
        {
            return StartBackground(options, logger);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Binds the port (IPv4 and IPv6) and starts listening.</summary>
    /// <exception cref="InvalidOperationException">The port cannot be bound, or the server was stopped before.</exception>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_stopped, this);
        if (_nets[0].IsRunning)
        {
            return;
        }

        string failed = $"The game server could not listen on UDP port {_options.Port}.";
        if (_nets.Length > 1 && _options.Port != 0 && !PortIsFree(_options.Port))
        {
            // Sockets that share a port would also share it with another server started the same way;
            // an ordinary bind first makes a taken port fail as it does with one socket.
            throw new InvalidOperationException(failed);
        }

        if (!_nets[0].Start(IPAddress.Any, IPAddress.IPv6Any, _options.Port))
        {
            throw new InvalidOperationException(failed);
        }

        Port = _nets[0].LocalPort;
        for (int i = 1; i < _nets.Length; i++)
        {
            if (!_nets[i].Start(IPAddress.Any, IPAddress.IPv6Any, Port))
            {
                StopTransports();
                throw new InvalidOperationException($"The game server could not open socket {i + 1} of {_nets.Length} on UDP port {Port}.");
            }
        }

        _logger.LogInformation("Game server {Version} listening on UDP port {Port}", ServerVersion.Text, Port);
    }

    /// <summary>Whether packets are handled on the transport's threads as they arrive.</summary>
    public bool DirectEvents => _direct;

    /// <summary>Handles every queued connection event and packet, runs the timers, then flushes what was sent.</summary>
    public void PollEvents()
    {
        if (!_nets[0].IsRunning)
        {
            return;
        }

        using (HoldGate())
        {
            PollLocked();
        }

        for (int i = 0; i < _nets.Length; i++)
        {
            // Raised by whichever thread sent, possibly while this runs: taken in one step so none is lost.
            if (Interlocked.Exchange(ref _flushPending[i], 0) != 0)
            {
                // Without this the transport sends on its own update tick (15 ms), which would dominate relay
                // latency. Each socket's own thread then sends what was queued since, merged per peer.
                _nets[i].TriggerUpdate();
            }
        }
    }

    /// <summary>Takes the server's lock, counting the wait, until the hold is disposed (which counts the time held).</summary>
    private GateHold HoldGate()
    {
        if (Monitor.IsEntered(_gate))
        {
            // A handler raised inside our own call (an accept raises the connect): its time is the outer take's.
            Monitor.Enter(_gate);
            return new GateHold(this, -1);
        }

        long asked = Stopwatch.GetTimestamp();
        Monitor.Enter(_gate);
        long entered = Stopwatch.GetTimestamp();

        // Written under the lock, read elsewhere with Interlocked.Read: plain adds suffice.
        Volatile.Write(ref _gateWaitTicks, _gateWaitTicks + (entered - asked));
        Volatile.Write(ref _gateEntries, _gateEntries + 1);
        return new GateHold(this, entered);
    }

    /// <summary>The server's lock as taken by <see cref="HoldGate"/>; disposing it counts the time held (a nested take, -1, counts none) and lets go.</summary>
    private readonly struct GateHold(GameServer server, long entered) : IDisposable
    {
        public void Dispose()
        {
            if (entered >= 0)
            {
                Volatile.Write(ref server._gateHeldTicks, server._gateHeldTicks + (Stopwatch.GetTimestamp() - entered));
            }

            Monitor.Exit(server._gate);
        }
    }

    private void PollLocked()
    {
        if (!_direct)
        {
            foreach (NetManager net in _nets)
            {
                net.PollEvents();
            }
        }
        else if (_requests.Count > 0)
        {
            // Settling a request runs the connect handler at once, which never adds to this list.
            foreach (ConnectionRequest request in _requests)
            {
                OnConnectionRequestLocked(request);
            }

            _requests.Clear();
        }

        long now = Stopwatch.GetTimestamp();
        _rooms.Tick(now);
        if (now >= _nextByteCheck)
        {
            _nextByteCheck = now + _byteCheckInterval;
            CheckByteBudgets(now);
        }

        KickMarked();
        if (now >= _nextLogFlush)
        {
            _nextLogFlush = now + (_options.LogSummaryIntervalMs * Stopwatch.Frequency / 1000 / 4);
            _logThrottle.Flush(now, LogSummary);
        }

        Volatile.Write(ref _roomCount, _rooms.RoomCount);
    }

    /// <summary>
    /// Starts the server if needed and polls it on a dedicated thread until <paramref name="cancellationToken"/>
    /// is cancelled; the server is stopped when the returned task completes.
    /// </summary>
    public Task RunAsync(CancellationToken cancellationToken)
    {
        Start();
        return Task.Factory.StartNew(
            () => PollLoop(cancellationToken),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    /// <summary>Disconnects every peer and closes the socket. A stopped server cannot be started again.</summary>
    public void Stop()
    {
        // The poll loop's end and the handle's disposal may both stop the server; the second waits for the first.
        lock (_stopLock)
        {
            if (Volatile.Read(ref _stopped))
            {
                return;
            }

            Volatile.Write(ref _stopped, true);
            if (_nets[0].IsRunning)
            {
                StopTransports();
                _logger.LogInformation("Game server on UDP port {Port} stopped", Port);
            }

            Volatile.Write(ref _peerCount, 0);
        }
    }

    public void Dispose() => Stop();

    private static bool PortIsFree(int port)
    {
        // Only "in use" means taken; a machine without IPv6 still serves IPv4, as the transport does.
        try
        {
            using var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            v4.Bind(new IPEndPoint(IPAddress.Any, port));
            if (Socket.OSSupportsIPv6)
            {
                using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = false };
                v6.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            }

            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private void StopTransports()
    {
        foreach (NetManager net in _nets)
        {
            if (net.IsRunning)
            {
                net.Stop(sendDisconnectMessages: true);
            }
        }
    }

    private int ConnectedPeers()
    {
        int n = 0;
        foreach (NetManager net in _nets)
        {
            n += net.ConnectedPeersCount;
        }

        return n;
    }

    private void PollLoop(CancellationToken cancellationToken)
    {
        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                Volatile.Write(ref _packetsThisPoll, 0);
                PollEvents();
                if (!_direct && _packetsThisPoll >= BusyPollPackets)
                {
                    // Under load the next packets are already waiting: poll again at once rather than sleep
                    // on a backlog (the sleep only keeps an idle server from spinning).
                    Thread.Yield();
                }
                else if (_options.PollIntervalMs > 0)
                {
                    cancellationToken.WaitHandle.WaitOne(_options.PollIntervalMs);
                }
                else
                {
                    Thread.Yield();
                }
            }
        }
        catch (Exception e)
        {
            _logger.LogCritical(e, "Game server poll loop failed");
            throw;
        }
        finally
        {
            Stop();
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        using (HoldGate())
        {
            if (_direct)
            {
                // Answered on the next poll, not on the receive thread at once: a LiteNetLib client sends its
                // request before it records the connection, and an answer that beats that is dropped, which
                // costs the client its 500 ms retry (and a refused client the reason it was refused).
                _requests.Add(request);
                return;
            }

            OnConnectionRequestLocked(request);
        }
    }

    private void OnConnectionRequestLocked(ConnectionRequest request)
    {
        try
        {
            long now = Stopwatch.GetTimestamp();
            if (ConnectedPeers() >= _options.MaxPeers)
            {
                request.Reject();
                _counters.Rejected();
                if (ShouldLog("server full", now))
                {
                    _logger.LogWarning("Connection from {EndPoint} refused: server full", request.RemoteEndPoint);
                }

                return;
            }

            IPAddress address = AddressKey.Of(request.RemoteEndPoint.Address);
            bool capped = !(_options.ExemptLoopbackFromAddressCap && IPAddress.IsLoopback(address));
            if (capped && _perAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
            {
                request.Reject();
                _counters.Rejected();
                if (ShouldLog("address cap " + address, now))
                {
                    _logger.LogWarning("Connection from {EndPoint} refused: {Count} connections from that address already", request.RemoteEndPoint, _options.MaxConnectionsPerAddress);
                }

                return;
            }

            NetPeer? peer = request.AcceptIfKey(_options.ConnectionKey);
            if (peer is null)
            {
                _counters.Rejected();
                if (ShouldLog("wrong key " + address, now))
                {
                    _logger.LogInformation("Connection from {EndPoint} refused: wrong connection key", request.RemoteEndPoint);
                }

                return;
            }

            // Counted on acceptance, not on the connected event, so a burst of requests in one poll is capped too.
            _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
            _addressOf[peer] = address;
        }
        catch (Exception e)
        {
            _counters.HandlerError();
            _logger.LogError(e, "Connection request from {EndPoint} failed", request.RemoteEndPoint);
        }
    }

    private void OnPeerConnected(NetPeer peer, int transport)
    {
        using (HoldGate())
        {
            OnPeerConnectedLocked(peer, transport);
        }
    }

    private void OnPeerConnectedLocked(NetPeer peer, int transport)
    {
        try
        {
            long now = Stopwatch.GetTimestamp();
            var session = new PeerSession(peer, NewGuard(), NewEntryBucket(now), now) { Transport = transport };
            peer.Tag = session;
            _rooms.Connected(session);
            Volatile.Write(ref _peerCount, _peerCount + 1);
            _logger.LogDebug("Peer {PeerId} connected from {EndPoint}", peer.Id, peer);
        }
        catch (Exception e)
        {
            _counters.HandlerError();
            _logger.LogError(e, "Connect handling of peer {PeerId} failed", peer.Id);
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        using (HoldGate())
        {
            OnPeerDisconnectedLocked(peer, info);
        }
    }

    private void OnPeerDisconnectedLocked(NetPeer peer, DisconnectInfo info)
    {
        try
        {
            if (_addressOf.Remove(peer, out IPAddress? address))
            {
                int left = _perAddress.GetValueOrDefault(address) - 1;
                if (left > 0)
                {
                    _perAddress[address] = left;
                }
                else
                {
                    _perAddress.Remove(address);
                }
            }

            if (peer.Tag is not PeerSession session)
            {
                return;
            }

            peer.Tag = null;
            session.IsClosing = true;
            _rooms.Disconnected(session, Stopwatch.GetTimestamp());
            Volatile.Write(ref _peerCount, Math.Max(0, _peerCount - 1));
            _logger.LogDebug("Peer {PeerId} disconnected: {Reason}", peer.Id, info.Reason);
        }
        catch (Exception e)
        {
            _counters.HandlerError();
            _logger.LogError(e, "Disconnect handling of peer {PeerId} failed", peer.Id);
        }
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (_direct && TryRelayWithoutLock(peer, packet, method))
        {
            return;
        }

        using (HoldGate())
        {
            OnNetworkReceiveLocked(peer, packet, channel, method);
        }
    }

    /// <summary>
    /// With direct events, a movement packet of a started match relayed on this receive thread without the
    /// server's lock (see <see cref="RoomService.TryRelayMovement"/>); false for anything else, which then
    /// takes the ordinary way. A peer's packets all arrive on its socket's one receive thread.
    /// </summary>
    private bool TryRelayWithoutLock(NetPeer peer, NetPacketReader packet, DeliveryMethod method)
    {
        try
        {
            int size = packet.AvailableBytes;
            if (peer.Tag is not PeerSession session || session.IsClosing || size < 1 || size > _options.MaxPacketBytes)
            {
                return false;
            }

            PacketReader reader = t_reader ??= new PacketReader();
            reader.SetSource(packet.RawData, packet.Position, size);
            if (!_rooms.TryRelayMovement(session, reader, method, t_writer ??= new PacketWriter(64), Stopwatch.GetTimestamp()))
            {
                return false;
            }

            _counters.ReceivedWithoutLock();
            return true;
        }
        catch (Exception e)
        {
            _counters.Received();
            _counters.HandlerError();
            _logger.LogError(e, "Packet from peer {PeerId} could not be handled", peer.Id);
            return true;
        }
    }

    private void OnNetworkReceiveLocked(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        // An exception escaping here would make LiteNetLib drop the rest of this poll's events.
        try
        {
            _counters.Received();
            if (!_direct)
            {
                _packetsThisPoll++;
            }
            if (peer.Tag is not PeerSession session || session.IsClosing)
            {
                return;
            }

            long now = Stopwatch.GetTimestamp();
            int size = packet.AvailableBytes;
            if (size > _options.MaxPacketBytes)
            {
                _counters.Oversize();
                if (session.Guard.AddBadPacket(now))
                {
                    Kick(session, "oversized packets");
                }

                return;
            }

            if (!session.Guard.TryAdmit(now))
            {
                _counters.RateLimited();
                if (session.Guard.AddRateLimited(now))
                {
                    Kick(session, "flooding");
                }

                return;
            }

            _reader.SetSource(packet.RawData, packet.Position, size);
            switch (_rooms.Handle(session, _reader, method, now))
            {
                case HandleResult.Refused:
                    _counters.NotAllowed();
                    _counters.Refused();
                    if (session.Guard.AddStrikes(1.0, now))
                    {
                        Kick(session, "refused room entries");
                    }

                    break;
                case HandleResult.Malformed:
                    _counters.Malformed();
                    if (session.Guard.AddBadPacket(now))
                    {
                        Kick(session, "malformed packets");
                    }

                    break;
                case HandleResult.NotAllowed:
                    _counters.NotAllowed();
                    break;
            }
        }
        catch (Exception e)
        {
            _counters.HandlerError();
            _logger.LogError(e, "Packet from peer {PeerId} could not be handled", peer.Id);
        }
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError error)
        => _logger.LogDebug("Network error {Error} with {EndPoint}", error, endPoint);

    /// <summary>
    /// Compares each peer's bytes at the socket with its budget. What the transport refused to reassemble
    /// never reaches the handlers, so this is where a sender of huge messages is struck: one strike per
    /// <see cref="GameServerOptions.MaxPacketBytes"/> over the budget.
    /// </summary>
    private void CheckByteBudgets(long now)
    {
        foreach (NetManager net in _nets)
        {
            net.GetPeers(_peers, ConnectionState.Connected);
            CheckByteBudgets(_peers, now);
        }

        _peers.Clear();
    }

    private void CheckByteBudgets(List<NetPeer> peers, long now)
    {
        foreach (NetPeer peer in peers)
        {
            if (peer.Tag is not PeerSession session || session.IsClosing)
            {
                continue;
            }

            long total = peer.Statistics.BytesReceived;
            long used = total - session.BytesAtLastCheck;
            session.BytesAtLastCheck = total;
            if (used <= _options.MaxBytesPerSecond)
            {
                continue;
            }

            _counters.OverBytes();
            double strikes = 1 + ((used - _options.MaxBytesPerSecond) / _options.MaxPacketBytes);
            if (session.Guard.AddStrikes(strikes, now))
            {
                Kick(session, "oversized messages");
            }
            else if (ShouldLog("bytes " + peer, now))
            {
                _logger.LogWarning("Peer {PeerId} at {EndPoint} sent {Bytes} bytes in a second", peer.Id, peer, used);
            }
        }
    }

    /// <summary>Whether a line a peer can repeat at will is written now; a summary of the held-back ones goes first.</summary>
    private bool ShouldLog(string source, long now)
    {
        bool write = _logThrottle.ShouldLog(source, now, out int heldBack);
        if (heldBack > 0)
        {
            LogSummary(source, heldBack);
        }

        return write;
    }

    private void LogSummary(string source, int count)
        => _logger.LogWarning("{Count} more lines like the last one for {Source} in the last {Seconds} s", count, source, _options.LogSummaryIntervalMs / 1000.0);

    private void KickMarked()
    {
        if (_toKick.Count == 0)
        {
            return;
        }

        // With direct events a disconnect runs its handler at once, which may mark more peers: take a copy.
        PeerSession[] marked = [.. _toKick];
        _toKick.Clear();
        foreach (PeerSession session in marked)
        {
            _nets[session.Transport].DisconnectPeer(session.Peer);
        }
    }

    private void Kick(PeerSession session, string reason)
    {
        session.IsClosing = true;
        _counters.Kicked();
        _logger.LogWarning("Disconnecting peer {PeerId} at {EndPoint}: {Reason}", session.Peer.Id, session.Peer, reason);
        _nets[session.Transport].DisconnectPeer(session.Peer);
    }

    private PeerGuard NewGuard()
        => new(_options.PacketsPerSecond, _options.PacketBurst, _options.BadPacketsBeforeKick, Stopwatch.GetTimestamp());

    private TokenBucket NewEntryBucket(long now) => new(_options.RoomEntriesPerMinute / 60.0, _options.RoomEntryBurst, now);

    void IPacketSink.Disconnect(PeerSession session, string reason)
    {
        if (session.IsClosing)
        {
            return;
        }

        // Called from inside the room logic: the peer is marked now and disconnected after the rules are done.
        session.IsClosing = true;
        _counters.Idle();
        _logger.LogInformation("Disconnecting peer {PeerId} at {EndPoint}: {Reason}", session.Peer.Id, session.Peer, reason);
        _toKick.Add(session);
    }

    void IPacketSink.Send(PeerSession to, PacketWriter packet, DeliveryMethod method, bool relay)
    {
        if (to.IsClosing)
        {
            return;
        }

        NetPeer peer = to.Peer;
        // Unreliable and sequenced sends cannot be fragmented; a relay that outgrows one datagram goes reliable.
        if (method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced or DeliveryMethod.ReliableSequenced
            && packet.Length > peer.GetMaxSinglePacketSize(method))
        {
            method = DeliveryMethod.ReliableOrdered;
        }

        if (method is DeliveryMethod.ReliableOrdered && peer.GetPacketsCountInReliableQueue(ordered: true) >= _options.MaxReliableQueue)
        {
            // The peer has stopped acknowledging; its backlog would grow without end. Nothing more is queued
            // for it, and it goes after this poll.
            to.IsClosing = true;
            _counters.OverQueue();
            _counters.Kicked();
            _logger.LogWarning("Disconnecting peer {PeerId} at {EndPoint}: {Count} reliable packets unacknowledged", peer.Id, peer, _options.MaxReliableQueue);
            _toKick.Add(to);
            return;
        }

        peer.Send(packet.Data, 0, packet.Length, method);
        _counters.Sent(relay);
        Volatile.Write(ref _flushPending[to.Transport], 1);
    }
}
