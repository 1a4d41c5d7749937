using LiteNetLib;
using Manor.Protocol;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests.Support;

/// <summary>
/// A client made of nothing but LiteNetLib and Manor.Protocol: it sends CMD packets framed as the game does
/// (type byte, record twice) and keeps every packet it receives. Polled by <see cref="ServerHarness"/>.
/// </summary>
internal sealed class RawClient : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly List<Received> _inbox = [];

    public RawClient(string name)
    {
        Name = name;
        _net = new NetManager(_listener) { AutoRecycle = true, DisconnectTimeout = 10_000 };
        _listener.PeerConnectedEvent += peer => Peer = peer;
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            Peer = null;
            DisconnectReason = info.Reason;
        };
        _listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            byte[] bytes = reader.GetRemainingBytes();
            if (bytes.Length > 0)
            {
                _inbox.Add(new Received((PT)bytes[0], bytes[1..], method));
            }
        };
    }

    public string Name { get; }

    /// <summary>
    /// How long a connection request waits for its answer before it is sent again (the transport's default:
    /// half a second). A loaded machine can answer later than that, and a request sent twice is refused, and
    /// counted, twice: tests that count refusals give their refused clients a longer wait.
    /// </summary>
    public int ConnectRetryMs
    {
        get => _net.ReconnectDelay;
        set => _net.ReconnectDelay = value;
    }

    public NetPeer? Peer { get; private set; }

    public bool IsConnected => Peer is not null;

    /// <summary>Set once the connection ended (or was refused).</summary>
    public DisconnectReason? DisconnectReason { get; private set; }

    public IReadOnlyList<Received> Inbox => _inbox;

    /// <summary>The player identifier from the last RPC_LobiDatas this client received.</summary>
    public ushort PlayerId => Last<PacketsRPC.RPC_LobiDatas>(PT.RPC_LobiDatas).LocalPlayerID;

    public void Connect(int port, string key, string host = "127.0.0.1")
    {
        if (!_net.IsRunning)
        {
            _net.Start();
        }

        DisconnectReason = null;
        _net.Connect(host, port, key);
    }

    public void Poll() => _net.PollEvents();

    public void Send<T>(PT type, in T record, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        where T : struct, IPacketRecord
        => SendRaw(PacketCodec.EncodeClientPacket(type, in record), method);

    public void SendInfo(Code code, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        => Send(PT.CMD_InfoCode, new PacketsCMD.CMD_InfoCode((byte)code), method);

    public void SendRaw(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        NetPeer peer = Peer ?? throw new InvalidOperationException($"{Name} is not connected");
        peer.Send(bytes, method);
        _net.TriggerUpdate();
    }

    public void Disconnect()
    {
        if (Peer is { } peer)
        {
            _net.DisconnectPeer(peer);
            _net.TriggerUpdate();
        }
    }

    public IEnumerable<Received> OfType(PT type) => _inbox.Where(p => p.Type == type);

    public int Count(PT type) => _inbox.Count(p => p.Type == type);

    public List<T> Records<T>(PT type)
        where T : struct, IPacketRecord
        => OfType(type).Select(p => p.Decode<T>()).ToList();

    public T Last<T>(PT type)
        where T : struct, IPacketRecord
        => OfType(type).Select(p => p.Decode<T>()).DefaultIfEmpty().Last();

    public List<Code> InfoCodes() => Records<PacketsRPC.RPC_InfoCode>(PT.RPC_InfoCode).Select(r => (Code)r.CodeID).ToList();

    public int CountInfo(Code code) => InfoCodes().Count(c => c == code);

    public void ClearInbox() => _inbox.Clear();

    public override string ToString() => Name;

    public void Dispose() => _net.Stop();
}
