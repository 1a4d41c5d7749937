using System.Net;
using System.Net.Sockets;

namespace Manor.Bench.Server;

/// <summary>
/// A UDP forwarder between one client and the server that can stop passing the server's datagrams on, so
/// the client keeps sending but never acknowledges. Its server-side socket has an address of its own.
/// </summary>
internal sealed class BlackholeProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly byte[] _buffer = new byte[65536];
    private EndPoint? _client;

    public BlackholeProxy(int serverPort, IPAddress backAddress)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(backAddress, 0));
        _front.Blocking = false;
        _back.Blocking = false;
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public bool Deaf { get; set; }

    public void Poll()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_front.Available > 0)
        {
            int n = _front.ReceiveFrom(_buffer, ref from);
            _client = from;
            _back.SendTo(_buffer, n, SocketFlags.None, _server);
        }

        while (_back.Available > 0)
        {
            int n = _back.ReceiveFrom(_buffer, ref from);
            if (!Deaf && _client is not null)
            {
                _front.SendTo(_buffer, n, SocketFlags.None, _client);
            }
        }
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
