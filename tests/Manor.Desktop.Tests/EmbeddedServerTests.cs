/*
 * Tests the game server that the desktop program can run in its own process. BeforeConnect is
 * given the endpoint about to be used, starts a server when the host is local and the port is
 * free, and returns the endpoint as the one to connect to. Install puts it into the static
 * NetworkManager.BeforeConnect, and Dispose stops the server and removes the hook. The tests use
 * real UDP sockets, and several read the runtime's log to see which way was taken.
 */
using System.Net;
using System.Net.Sockets;
using Manor.Engine;
using Manor.Game;
using Manor.Game.Net;

namespace Manor.Desktop.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions());
    /// <summary>
    /// xUnit builds a new instance for each case, so each row has its own port and its own log.
    /// </summary>
    private readonly int _port = HeadlessRunTests.FreeUdpPort();

    public void Dispose()
    {
        // The hook is static and outlives this instance. Clearing it here, even after a failed
        // test, keeps it from reaching the next one or using the log of a disposed runtime.
        NetworkManager.BeforeConnect = null;
        _rt.Dispose();
    }

    /// <summary>True when a UDP socket can take the port on every IPv4 address, as a second server would.</summary>
    private static bool PortIsFree(int port)
    {
        try
        {
            // The using gives the port back before the method returns, so asking does not keep it
            // taken.
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The transport lets go of its sockets from its own threads, which a loaded machine may run late.
    private static bool EventuallyFree(int port)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (PortIsFree(port)) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("[::1]")]
    public void A_local_endpoint_starts_a_server_on_its_port_and_dispose_stops_it(string host)
    {
        var endpoint = new ServerEndpoint(host, _port, "TestKey");
        var embedded = new EmbeddedServer(_rt.Log);
        // Constructing takes no port yet; the server comes with the first BeforeConnect.
        Assert.Null(embedded.Server);
        Assert.Equal(endpoint, embedded.BeforeConnect(endpoint));
        // Kept in a local because the property is null after Dispose, while the stopped server
        // still has to be looked at.
        var server = embedded.Server;
        Assert.NotNull(server);
        Assert.True(server.IsRunning);
        Assert.Equal(_port, server.Port);
        Assert.False(PortIsFree(_port));
        Assert.Contains($"Started the embedded game server on UDP port {_port}.", _rt.Log.Lines);

        embedded.Dispose();
        Assert.Null(embedded.Server);
        Assert.False(server.IsRunning);
        Assert.True(EventuallyFree(_port), "the port stayed taken after Dispose");
        embedded.Dispose(); // twice is harmless
    }

    [Fact]
    public void The_server_answers_a_client_over_loopback()
    {
        using var embedded = new EmbeddedServer(_rt.Log);
        embedded.BeforeConnect(new ServerEndpoint("127.0.0.1", _port, "TestKey"));
        Assert.NotNull(embedded.Server);

        // A LiteNetLib connection request with a wrong key is refused, but only a listening server answers at all.
        var listener = new LiteNetLib.EventBasedNetListener();
        bool answered = false;
        // A rejection is as good as a connection here, since both need someone listening. Other
        // reasons, such as a timeout, leave the answer at false.
        listener.PeerDisconnectedEvent += (_, info) => answered = info.Reason is LiteNetLib.DisconnectReason.ConnectionRejected or LiteNetLib.DisconnectReason.RemoteConnectionClose;
        listener.PeerConnectedEvent += _ => answered = true;
        var client = new LiteNetLib.NetManager(listener);
        Assert.True(client.Start());
        try
        {
            client.Connect("127.0.0.1", _port, "TestKey");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!answered && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                // LiteNetLib raises the listener's events from inside this call, on this thread.
                // Without it the flag would stay false, and because of it the flag needs no lock.
                client.PollEvents();
                Thread.Sleep(10);
            }
        }
        finally
        {
            client.Stop();
        }
        Assert.True(answered, "nothing answered on the embedded server's port");
    }

    [Fact]
    public void A_second_embedded_server_on_a_taken_port_starts_nothing_and_leaves_the_first_serving()
    {
        var endpoint = new ServerEndpoint("localhost", _port, "TestKey");
        using var first = new EmbeddedServer(_rt.Log);
        first.BeforeConnect(endpoint);
        var running = first.Server;
        Assert.NotNull(running);

        var second = new EmbeddedServer(_rt.Log);
        // A taken port is not an error: the endpoint comes back unchanged, so the game goes on to
        // the server that holds it.
        Assert.Equal(endpoint, second.BeforeConnect(endpoint));
        Assert.Null(second.Server);
        Assert.Contains($"UDP port {_port} is taken here; connecting to the server that holds it.", _rt.Log.Lines);
        // Disposed before the checks below, because an instance that started nothing must not stop
        // the first server or free its port.
        second.Dispose();

        Assert.Same(running, first.Server);
        Assert.True(running.IsRunning);
        Assert.False(PortIsFree(_port));
    }

    [Fact]
    public void Joining_a_server_already_on_the_port_writes_no_warning()
    {
        var endpoint = new ServerEndpoint("127.0.0.1", _port, "TestKey");
        using var other = Manor.Server.GameServer.StartBackground(new Manor.Server.GameServerOptions { Port = _port, ConnectionKey = "TestKey" });
        using var embedded = new EmbeddedServer(_rt.Log);
        embedded.Install();
        // Only what BeforeConnect writes is to be judged, so lines from the start-up above are
        // dropped.
        _rt.Log.Clear();

        embedded.BeforeConnect(endpoint);

        Assert.Null(embedded.Server);
        // Any level other than Info fails, errors as well as warnings.
        Assert.DoesNotContain(_rt.Log.Recent, l => l.Level != Manor.Engine.LogLevel.Info);
        Assert.True(other.Server.IsRunning);
    }

    [Fact]
    public void Asking_again_keeps_the_running_server()
    {
        var endpoint = new ServerEndpoint("127.0.0.1", _port, "TestKey");
        using var embedded = new EmbeddedServer(_rt.Log);
        embedded.BeforeConnect(endpoint);
        var server = embedded.Server;
        // The port is now taken by this instance's own server, which must be kept and not replaced
        // or dropped as if it were someone else's.
        embedded.BeforeConnect(endpoint);
        Assert.Same(server, embedded.Server);
        Assert.True(server!.IsRunning);
    }

    /// <summary>
    /// Addresses in a private network count as remote as well. The last row shows that a host which
    /// merely begins with localhost is not local.
    /// </summary>
    [Theory]
    [InlineData("10.20.30.40")]
    [InlineData("192.168.1.20")]
    [InlineData("game.example.org")]
    [InlineData("2001:db8::1")]
    [InlineData("localhost.example.org")]
    public void A_remote_endpoint_starts_nothing(string host)
    {
        var endpoint = new ServerEndpoint(host, _port, "TestKey");
        using var embedded = new EmbeddedServer(_rt.Log);
        Assert.Equal(endpoint, embedded.BeforeConnect(endpoint));
        Assert.Null(embedded.Server);
        Assert.True(PortIsFree(_port));
    }

    [Fact]
    public void Install_hooks_the_game_connect_and_dispose_unhooks_only_its_own_hook()
    {
        var first = new EmbeddedServer(_rt.Log);
        first.Install();
        Assert.NotNull(NetworkManager.BeforeConnect);

        // The hook is live: calling it as the game would starts the server.
        var hook = NetworkManager.BeforeConnect!;
        hook(new ServerEndpoint("127.0.0.1", _port, "TestKey"));
        Assert.NotNull(first.Server);

        var other = new EmbeddedServer(_rt.Log);
        other.Install();
        // The second Install replaced the hook, so the first instance no longer owns it. Its
        // Dispose stops its own server and leaves the field alone; clearing it regardless would
        // leave the other one installed but not called.
        first.Dispose();
        Assert.NotNull(NetworkManager.BeforeConnect); // the other one's hook stays
        Assert.Null(first.Server);
        other.Dispose();
        Assert.Null(NetworkManager.BeforeConnect);
    }
}
