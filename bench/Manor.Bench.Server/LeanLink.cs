using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Manor.Bench.Server;

/// <summary>
/// A bot's connection that speaks the transport's datagrams itself, for exactly what the bench needs:
/// connect with the key, unreliable packets, reliable ones (both reliable channels, with acknowledgements
/// and resends), merged packets both ways, answers to pings and path checks, and disconnect. It has a
/// non-blocking socket connected to the relay and no timers, threads or locks of its own: one bench thread
/// owns it (a <see cref="LeanPoller"/> there reads it when the kernel says it is readable, and the thread
/// flushes and services it); sends from any other thread (the setup's) are queued for the owner.
/// That keeps a bot's cost to the syscalls its traffic needs, where a full client per bot polls its socket
/// and walks its peer logic on every pass.
/// </summary>
internal sealed class LeanLink : IBotLink
{
    // The transport's packet kinds (the low five bits of the first byte).
    internal const byte Unreliable = 0;
    internal const byte Channeled = 1;
    internal const byte ReliableMerged = 2;
    internal const byte Ack = 3;
    internal const byte Ping = 4;
    internal const byte Pong = 5;
    internal const byte ConnectRequest = 6;
    internal const byte ConnectAccept = 7;
    internal const byte Disconnect = 8;
    internal const byte MtuCheck = 10;
    internal const byte MtuOk = 11;
    internal const byte Merged = 13;
    internal const byte ShutdownOk = 14;

    /// <summary>Written after the first byte of a connection request; the relay refuses any other.</summary>
    internal const int ProtocolId = 13;

    /// <summary>The transport's first path size, which it keeps when path discovery is off (the default).</summary>
    internal const int Mtu = 1024;

    private const int FragmentedFlag = 0x80;
    private const int ChanneledHeader = 4;
    private const int ConnectRequestHeader = 18;
    private const int ConnectAcceptSize = 15;
    private const int AckSize = 13;

    private static readonly long ConnectRetryEvery = Stopwatch.Frequency / 2;
    private static readonly long ResendAfter = Stopwatch.Frequency * 30 / 1000;

    private readonly ConcurrentQueue<(byte[] Payload, DeliveryMethod Method)> _foreign = new();
    private readonly IPAddress _local;
    private readonly byte[] _receive = new byte[2048];
    private readonly byte[] _merge = new byte[Mtu];
    private readonly ReliableOut[] _out = [new(0), new(2)];
    private readonly ReliableIn[] _in = [new(0), new(2)];
    private Socket? _socket;
    private int _owner;
    private bool _stamped;
    private byte[] _connectRequest = [];
    private long _connectTime;
    private long _lastConnectSend;
    private int _connectNumber;
    private int _mergeLength = 1;
    private int _mergeCount;
    private volatile bool _connected;
    private volatile bool _connecting;

    public LeanLink(IPAddress local)
    {
        _local = local;
    }

    public bool Connected => _connected;

    public Action<byte[], int, int>? Received { get; set; }

    /// <summary>Whether a pump has anything to do: a connection to ask for, or packets waiting to go out.</summary>
    public bool NeedsPump => _connecting || _mergeCount > 0 || !_foreign.IsEmpty || _out[0].Queue.Count > 0 || _out[1].Queue.Count > 0;

    /// <summary>The socket the poller watches; null until the first connect.</summary>
    public Socket? Socket => _socket;

    /// <summary>Reliable messages that came in fragments: acknowledged but not delivered (nothing the bench reads is that big).</summary>
    public long FragmentsDropped { get; private set; }

    /// <summary>Reliable packets sent again because their acknowledgement was late.</summary>
    public long Resends { get; private set; }

    /// <summary>When the kernel queued the datagram being handled, on the Stopwatch; 0 when unknown.</summary>
    public long LastArrival { get; private set; }

    /// <summary>Datagrams this link has sent.</summary>
    public long DatagramsSent { get; private set; }

    /// <summary>Datagrams this link has read from its socket.</summary>
    public long DatagramsReceived { get; private set; }

    /// <summary>Sends the kernel refused (a full send buffer, or anything else): each is a datagram lost before the relay.</summary>
    public long SendErrors { get; private set; }

    public void Connect(int port, string key)
    {
        _socket?.Dispose();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            Blocking = false,
            ReceiveBufferSize = 256 * 1024,
            SendBufferSize = 256 * 1024,
        };
        socket.Bind(new IPEndPoint(_local, 0));
        var server = new IPEndPoint(IPAddress.Loopback, port);
        socket.Connect(server);
        _stamped = KernelStamps.Enable(socket);
        _connected = false;
        _connectNumber = 0;
        _mergeLength = 1;
        _mergeCount = 0;
        _out[0] = new ReliableOut(0);
        _out[1] = new ReliableOut(2);
        _in[0] = new ReliableIn(0);
        _in[1] = new ReliableIn(2);
        _connectTime = DateTime.UtcNow.Ticks;
        _connectRequest = MakeConnectRequest(NetDataWriter.FromString(key).AsReadOnlySpan(), server, _connectTime);
        _lastConnectSend = Stopwatch.GetTimestamp();
        _connecting = true;

        // Published last: the owning thread touches the link only once it sees the socket.
        Volatile.Write(ref _socket, socket);
        SendDatagram(_connectRequest);
    }

    /// <summary>A connection request as the transport writes it: kind, protocol, time, local id, the relay's address, the key.</summary>
    internal static byte[] MakeConnectRequest(ReadOnlySpan<byte> connectData, IPEndPoint server, long connectTime)
    {
        SocketAddress address = server.Serialize();
        var request = new byte[ConnectRequestHeader + address.Size + connectData.Length];
        request[0] = ConnectRequest;
        BinaryPrimitives.WriteInt32LittleEndian(request.AsSpan(1), ProtocolId);
        BinaryPrimitives.WriteInt64LittleEndian(request.AsSpan(5), connectTime);
        BinaryPrimitives.WriteInt32LittleEndian(request.AsSpan(13), 0);
        request[17] = (byte)address.Size;
        for (int i = 0; i < address.Size; i++)
        {
            request[ConnectRequestHeader + i] = address[i];
        }

        connectData.CopyTo(request.AsSpan(ConnectRequestHeader + address.Size));
        return request;
    }

    public void Send(ReadOnlySpan<byte> payload, DeliveryMethod method)
    {
        if (Environment.CurrentManagedThreadId != _owner)
        {
            // Setup sends come from the bench's main thread; the owner takes them over on its next pump.
            _foreign.Enqueue((payload.ToArray(), method));
            return;
        }

        SendOwned(payload, method);
    }

    private void SendOwned(ReadOnlySpan<byte> payload, DeliveryMethod method)
    {
        if (!_connected)
        {
            return;
        }

        if (method == DeliveryMethod.Unreliable)
        {
            if (1 + payload.Length > Mtu - 3)
            {
                throw new ArgumentException("An unreliable payload must fit one datagram.", nameof(payload));
            }

            Span<byte> packet = stackalloc byte[1 + payload.Length];
            packet[0] = Unreliable;
            payload.CopyTo(packet[1..]);
            Append(packet);
            return;
        }

        // Ordered and sequenced reliable share the transport's ordered channel; the rest go unordered.
        ReliableOut channel = method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableSequenced ? _out[1] : _out[0];
        if (ChanneledHeader + payload.Length > Mtu - 3)
        {
            throw new ArgumentException("A reliable payload larger than one datagram is not needed by the bench.", nameof(payload));
        }

        channel.Queue.Enqueue(payload.ToArray());
    }

    /// <summary>Sends what is queued: new reliable packets within the window, then everything merged in as few datagrams as fit.</summary>
    public void Pump(long now)
    {
        _owner = Environment.CurrentManagedThreadId;
        while (_foreign.TryDequeue(out (byte[] Payload, DeliveryMethod Method) queued))
        {
            SendOwned(queued.Payload, queued.Method);
        }

        if (_connecting && now - _lastConnectSend >= ConnectRetryEvery)
        {
            _lastConnectSend = now;
            SendDatagram(_connectRequest);
        }

        if (!_connected)
        {
            return;
        }

        foreach (ReliableOut channel in _out)
        {
            channel.Fill(this, now);
        }

        FlushMerged();
    }

    /// <summary>Resends reliable packets whose acknowledgement is late; called every few milliseconds.</summary>
    public void Service(long now)
    {
        if (!_connected)
        {
            return;
        }

        foreach (ReliableOut channel in _out)
        {
            Resends += channel.Resend(this, now);
        }
    }

    /// <summary>Reads up to <paramref name="most"/> datagrams waiting on the socket (all of them by default); returns how many.</summary>
    public int Receive(int most = int.MaxValue)
    {
        int count = 0;
        Socket? socket = _socket;
        if (socket is null)
        {
            return 0;
        }

        _owner = Environment.CurrentManagedThreadId;
        for (int i = 0; i < most; i++)
        {
            int n;
            if (_stamped)
            {
                n = KernelStamps.Receive(socket, _receive, out long arrival);
                LastArrival = arrival;
            }
            else
            {
                n = socket.Receive(_receive, 0, _receive.Length, SocketFlags.None, out SocketError error);
                n = error == SocketError.Success ? n : -1;
            }

            if (n <= 0)
            {
                // WouldBlock ends the batch; a refused port (the relay gone) or anything else reads as no data.
                break;
            }

            count++;
            DatagramsReceived++;
            Handle(_receive, 0, n);
        }

        // Acknowledgements and pongs go out with the batch that asked for them.
        FlushMerged();

        return count;
    }

    public void Dispose()
    {
        if (_connected && _socket is not null)
        {
            var bye = new byte[9];
            bye[0] = (byte)(Disconnect | (_connectNumber << 5));
            BinaryPrimitives.WriteInt64LittleEndian(bye.AsSpan(1), _connectTime);
            SendDatagram(bye);
        }

        _connected = false;
        _connecting = false;
        _socket?.Dispose();
    }

    /// <summary>One packet of the transport (a datagram, or one inside a merged one).</summary>
    private void Handle(byte[] data, int offset, int length)
    {
        if (length < 1)
        {
            return;
        }

        byte first = data[offset];
        int kind = first & 0x1F;
        if (kind == ConnectAccept)
        {
            if (_connecting && length == ConnectAcceptSize && BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(offset + 1)) == _connectTime && data[offset + 9] < 4)
            {
                _connectNumber = data[offset + 9];
                _connecting = false;
                _connected = true;
            }

            return;
        }

        if (!_connected)
        {
            return;
        }

        if (kind == Disconnect)
        {
            if (length >= 9 && BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(offset + 1)) == _connectTime)
            {
                _connected = false;
                SendDatagram([ShutdownOk]);
            }

            return;
        }

        if (kind == ShutdownOk || ((first >> 5) & 3) != _connectNumber)
        {
            return;
        }

        switch (kind)
        {
            case Unreliable:
                Received?.Invoke(data, offset + 1, length - 1);
                break;
            case Merged:
                for (int at = offset + 1; at + 2 <= offset + length;)
                {
                    int size = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
                    at += 2;
                    if (size == 0 || at + size > offset + length)
                    {
                        break;
                    }

                    Handle(data, at, size);
                    at += size;
                }

                break;
            case Channeled or ReliableMerged when length >= ChanneledHeader:
                HandleReliable(data, offset, length);
                break;
            case Ack when length == AckSize:
                ReliableOut? channel = data[offset + 3] switch { 0 => _out[0], 2 => _out[1], _ => null };
                channel?.OnAck(data.AsSpan(offset, length));
                break;
            case Ping when length >= 3:
                // A pong carries the ping's number and this side's clock.
                Span<byte> pong = stackalloc byte[11];
                pong[0] = (byte)(Pong | (_connectNumber << 5));
                pong[1] = data[offset + 1];
                pong[2] = data[offset + 2];
                BinaryPrimitives.WriteInt64LittleEndian(pong[3..], DateTime.UtcNow.Ticks);
                Append(pong);
                break;
            case MtuCheck when length <= Mtu:
                byte[] ok = data.AsSpan(offset, length).ToArray();
                ok[0] = (byte)((ok[0] & 0xE0) | MtuOk);
                SendDatagram(ok);
                break;
        }
    }

    private void HandleReliable(byte[] data, int offset, int length)
    {
        ReliableIn? channel = data[offset + 3] switch { 0 => _in[0], 2 => _in[1], _ => null };
        if (channel is null)
        {
            return;
        }

        int sequence = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 1));
        if (!channel.Accept(sequence))
        {
            Append(channel.AckPacket(_connectNumber));
            return;
        }

        Append(channel.AckPacket(_connectNumber));
        if ((data[offset] & FragmentedFlag) != 0)
        {
            FragmentsDropped++;
            return;
        }

        if ((data[offset] & 0x1F) == Channeled)
        {
            Received?.Invoke(data, offset + ChanneledHeader, length - ChanneledHeader);
            return;
        }

        for (int at = offset + ChanneledHeader; at + 2 <= offset + length;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
            at += 2;
            if (size == 0 || at + size > offset + length)
            {
                break;
            }

            Received?.Invoke(data, at, size);
            at += size;
        }
    }

    /// <summary>Adds one packet to the datagram being merged, sending that one first if this would not fit.</summary>
    private void Append(ReadOnlySpan<byte> packet)
    {
        if (_mergeLength + 2 + packet.Length > Mtu)
        {
            FlushMerged();
        }

        BinaryPrimitives.WriteUInt16LittleEndian(_merge.AsSpan(_mergeLength), (ushort)packet.Length);
        packet.CopyTo(_merge.AsSpan(_mergeLength + 2));
        _merge[_mergeLength + 2] = (byte)((_merge[_mergeLength + 2] & 0x9F) | (_connectNumber << 5));
        _mergeLength += 2 + packet.Length;
        _mergeCount++;
    }

    private void FlushMerged()
    {
        if (_mergeCount == 0)
        {
            return;
        }

        if (_mergeCount == 1)
        {
            // One packet goes alone, as the transport does.
            SendDatagram(_merge.AsSpan(3, _mergeLength - 3));
        }
        else
        {
            _merge[0] = (byte)(Merged | (_connectNumber << 5));
            SendDatagram(_merge.AsSpan(0, _mergeLength));
        }

        _mergeLength = 1;
        _mergeCount = 0;
    }

    private void SendDatagram(ReadOnlySpan<byte> datagram)
    {
        if (_socket is null)
        {
            return;
        }

        _socket.Send(datagram, SocketFlags.None, out SocketError error);
        DatagramsSent++;
        if (error != SocketError.Success)
        {
            SendErrors++;
        }
    }

    /// <summary>
    /// Sequence arithmetic of the transport: sequences wrap at 32,768 and compare within half of that.
    /// </summary>
    internal static int Relative(int number, int expected) => ((number - expected + 32768 + 16384) % 32768) - 16384;

    /// <summary>Receiving side of one reliable channel: which sequences arrived, as the acknowledgement's bit window.</summary>
    internal sealed class ReliableIn
    {
        public const int Window = 64;

        private readonly byte _id;
        private readonly byte[] _ack = new byte[AckSize];
        private readonly bool[] _early = new bool[Window];
        private int _windowStart;
        private int _expected;

        public ReliableIn(byte id)
        {
            _id = id;
            _ack[0] = Ack;
            _ack[3] = id;
        }

        /// <summary>
        /// Records one arrival; false for a duplicate or a sequence outside the window (acknowledged again,
        /// not delivered). The window slides as the transport's does, so its acknowledgements read the same.
        /// </summary>
        public bool Accept(int sequence)
        {
            if (sequence >= 32768)
            {
                return false;
            }

            int relative = Relative(sequence, _windowStart);
            if (Relative(sequence, _expected) > Window || relative < 0 || relative >= Window * 2)
            {
                return false;
            }

            if (relative >= Window)
            {
                int newStart = (_windowStart + relative - Window + 1) % 32768;
                BinaryPrimitives.WriteUInt16LittleEndian(_ack.AsSpan(1), (ushort)newStart);
                while (_windowStart != newStart)
                {
                    int slot = _windowStart % Window;
                    _ack[4 + (slot / 8)] &= (byte)~(1 << (slot % 8));
                    _windowStart = (_windowStart + 1) % 32768;
                }
            }

            int index = sequence % Window;
            if ((_ack[4 + (index / 8)] & (1 << (index % 8))) != 0)
            {
                return false;
            }

            _ack[4 + (index / 8)] |= (byte)(1 << (index % 8));
            if (sequence == _expected)
            {
                _expected = (_expected + 1) % 32768;
                while (_early[_expected % Window])
                {
                    _early[_expected % Window] = false;
                    _expected = (_expected + 1) % 32768;
                }
            }
            else
            {
                _early[index] = true;
            }

            return true;
        }

        public ReadOnlySpan<byte> AckPacket(int connectNumber)
        {
            _ack[0] = (byte)(Ack | (connectNumber << 5));
            return _ack;
        }
    }

    /// <summary>Sending side of one reliable channel: a window of 64 packets in flight, each sent again until acknowledged.</summary>
    internal sealed class ReliableOut
    {
        public const int Window = 64;

        private readonly byte _id;
        private readonly byte[]?[] _pending = new byte[Window][];
        private readonly long[] _sentAt = new long[Window];
        private int _windowStart;
        private int _next;

        public ReliableOut(byte id)
        {
            _id = id;
        }

        public Queue<byte[]> Queue { get; } = new();

        public int InFlight => Relative(_next, _windowStart);

        /// <summary>Moves queued payloads into the window and sends each once.</summary>
        public void Fill(LeanLink link, long now)
        {
            while (Queue.Count > 0 && Relative(_next, _windowStart) < Window)
            {
                byte[] payload = Queue.Dequeue();
                var packet = new byte[ChanneledHeader + payload.Length];
                packet[0] = Channeled;
                BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(1), (ushort)_next);
                packet[3] = _id;
                payload.CopyTo(packet, ChanneledHeader);
                _pending[_next % Window] = packet;
                _sentAt[_next % Window] = now;
                _next = (_next + 1) % 32768;
                link.Append(packet);
            }
        }

        public int Resend(LeanLink link, long now)
        {
            int resent = 0;
            for (int s = _windowStart; s != _next; s = (s + 1) % 32768)
            {
                byte[]? packet = _pending[s % Window];
                if (packet is not null && now - _sentAt[s % Window] >= ResendAfter)
                {
                    _sentAt[s % Window] = now;
                    link.Append(packet);
                    resent++;
                }
            }

            return resent;
        }

        /// <summary>Clears every packet the acknowledgement's window marks as received, and slides the window.</summary>
        public void OnAck(ReadOnlySpan<byte> ack)
        {
            int start = BinaryPrimitives.ReadUInt16LittleEndian(ack[1..]);
            int relative = Relative(_windowStart, start);
            if (start >= 32768 || relative < 0 || relative >= Window)
            {
                return;
            }

            for (int s = _windowStart; s != _next && Relative(s, start) < Window; s = (s + 1) % 32768)
            {
                int slot = s % Window;
                if ((ack[4 + (slot / 8)] & (1 << (slot % 8))) == 0)
                {
                    continue;
                }

                if (s == _windowStart)
                {
                    _windowStart = (_windowStart + 1) % 32768;
                }

                _pending[slot] = null;
            }
        }
    }
}
