/*
 * Tests how a server starts, admits or refuses clients, and stops, using real connections over
 * loopback. Most tests let ServerHarness run the server and wait on a condition. The background
 * runner's test polls only its client through PollUntil, because there the server must advance by
 * itself. Servers bind port 0 and tests read back the actual port, so no fixed port number is
 * needed.
 */
using LiteNetLib;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class ConnectionTests
{
    [Theory]
    [InlineData(ServerHarness.Key, true)]
    [InlineData("WrongKey", false)]
    [InlineData("testkey", false)]
    [InlineData("", false)]
    public void Only_the_configured_key_is_accepted(string key, bool accepted)
    {
        using var h = new ServerHarness();
        RawClient client = h.Open();
        // Set before Connect, because the test expects exactly one rejection and a resent request
        // could be counted as another.
        client.ConnectRetryMs = ServerHarness.CountedRetryMs;
        client.Connect(h.Server.Port, key);

        // Waits for either outcome, so a refused key ends the wait as promptly as an accepted one.
        h.WaitUntil(() => client.IsConnected || client.DisconnectReason is not null, "the handshake ends", ServerHarness.CountedHandshakeTimeout);

        Assert.Equal(accepted, client.IsConnected);
        Assert.Equal(accepted ? 0 : 1, h.Counters.ConnectionsRejected);
        if (!accepted)
        {
            Assert.Equal(DisconnectReason.ConnectionRejected, client.DisconnectReason);
            Assert.Equal(0, h.Server.ConnectedPeerCount);
        }
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void Clients_reach_the_server_by_name_and_by_either_loopback_address(string host)
    {
        using var h = new ServerHarness();
        RawClient client = h.Open();

        client.Connect(h.Server.Port, ServerHarness.Key, host);

        h.WaitUntil(() => client.IsConnected, $"connected through {host}");
    }

    [Fact]
    public void A_full_server_refuses_more_peers()
    {
        using var h = new ServerHarness(o => o.MaxPeers = 1);
        // The first peer must be connected before the second one tries, since it has to occupy the
        // only place.
        h.Connect();
        RawClient second = h.Open();
        second.ConnectRetryMs = ServerHarness.CountedRetryMs;
        second.Connect(h.Server.Port, ServerHarness.Key);

        h.WaitUntil(() => second.DisconnectReason is not null, "the second peer is refused", ServerHarness.CountedHandshakeTimeout);

        Assert.Equal(DisconnectReason.ConnectionRejected, second.DisconnectReason);
        Assert.Equal(1, h.Counters.ConnectionsRejected);
    }

    [Fact]
    public void The_first_request_of_a_connection_gets_the_room_list()
    {
        using var h = new ServerHarness();
        RawClient client = h.Connect();

        client.SendInfo(Code.CMD_RequestLobbyList);
        RPC_LobiList list = h.Next<RPC_LobiList>(client, PT.RPC_LobiList, 0);

        // With no rooms open, the reply still arrives and carries empty arrays.
        Assert.Empty(list.RoomIDs);
        Assert.Empty(list.RoomPlayersCount);
    }

    [Fact]
    public void Port_zero_binds_a_free_port_and_reports_it()
    {
        // Both servers are alive at the same time, so their ports have to differ.
        using var a = new ServerHarness();
        using var b = new ServerHarness();

        Assert.NotEqual(0, a.Server.Port);
        Assert.NotEqual(a.Server.Port, b.Server.Port);
    }

    [Fact]
    public void A_taken_port_fails_to_start_with_a_clear_error()
    {
        using var h = new ServerHarness();
        // Constructing a server does not bind its port. The conflict with the running harness
        // appears only in Start, which must name the port in its message.
        using var second = new GameServer(new GameServerOptions { Port = h.Server.Port });

        var e = Assert.Throws<InvalidOperationException>(second.Start);
        Assert.Contains(h.Server.Port.ToString(), e.Message);
    }

    [Fact]
    public void The_background_runner_serves_without_outside_polling_and_stops_on_dispose()
    {
        // Not a using declaration, because the handle must be disposed before the checks at the
        // end. The finally block stops the server even if an assertion fails first.
        var handle = GameServer.StartBackground(new GameServerOptions { Port = 0, ConnectionKey = "Embedded" });
        // Kept in a local so that the last step can bind the same port after the handle is gone.
        int port = handle.Port;
        using var client = new RawClient("embedded-client");
        try
        {
            client.Connect(port, "Embedded");
            // Only the client is polled here, so the handshake can finish only if the server's own
            // loop is running.
            PollUntil(client, () => client.IsConnected);
            client.SendInfo(Code.CMD_RequestLobbyList);
            PollUntil(client, () => client.Count(PT.RPC_LobiList) == 1);
            Assert.Equal(1, handle.Server.ConnectedPeerCount);
        }
        finally
        {
            handle.Dispose();
        }

        Assert.False(handle.Server.IsRunning);
        Assert.True(handle.Completion.IsCompleted);
        // The client has to keep polling to notice that the server has gone.
        PollUntil(client, () => !client.IsConnected);

        // The port is free again.
        using var again = new GameServer(new GameServerOptions { Port = port });
        again.Start();
    }

    [Fact]
    public void Trying_to_start_on_a_taken_port_returns_null_so_the_caller_can_join_the_running_server()
    {
        using GameServerHandle first = GameServer.TryStartBackground(new GameServerOptions { Port = 0 })!;

        Assert.NotNull(first);
        // A taken port gives null here, where Start throws, and the server already running must be
        // left undisturbed.
        Assert.Null(GameServer.TryStartBackground(new GameServerOptions { Port = first.Port }));
        Assert.True(first.Server.IsRunning);
    }

    [Fact]
    public void Invalid_options_are_refused_when_the_server_is_made()
    {
        // 70,000 is above 65,535, the highest port number. Start is never called, so the exception
        // must come from the constructor.
        Assert.Throws<ArgumentException>(() => new GameServer(new GameServerOptions { Port = 70_000 }));
        Assert.Throws<ArgumentException>(() => new GameServer(new GameServerOptions { MaxPacketBytes = 0 }));
    }

    /// <summary>
    /// Polls the client about once a millisecond until the condition holds. The condition is tested
    /// first, so one that already holds returns without a poll, and after five seconds the
    /// assertion fails the test instead of letting it hang.
    /// </summary>
    private static void PollUntil(RawClient client, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "timed out");
            client.Poll();
            Thread.Sleep(1);
        }
    }
}
