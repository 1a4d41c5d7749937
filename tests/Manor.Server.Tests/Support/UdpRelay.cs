using System.Net;
using System.Net.Sockets;

namespace Manor.Server.Tests.Support;

/// <summary>
/// A loopback UDP forwarder between one client and the server, polled by the test. With
/// <see cref="DropToClient"/> set it swallows everything the server sends, so the client keeps talking but
/// never acknowledges: the server's reliable queue for it can only grow.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly byte[] _buffer = new byte[65536];
    private EndPoint? _client;

    public UdpRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _front.Blocking = false;
        _back.Blocking = false;
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public bool DropToClient { get; set; }

    public int DroppedToClient { get; private set; }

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
            if (DropToClient)
            {
                DroppedToClient++;
            }
            else if (_client is not null)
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
