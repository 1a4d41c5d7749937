using System.Diagnostics;
using LiteNetLib;
using Manor.Protocol;
using Manor.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using static Manor.Protocol.PacketsCMD;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>
/// Which threads run the rules: an embedded server keeps them inside its caller's poll, the dedicated host
/// hands them to the transport's threads unless its settings say otherwise.
/// </summary>
public sealed class ThreadingModeTests
{
    [Theory]
    [InlineData(new string[0], true, ServerDefaults.DedicatedTransportSockets)]
    [InlineData(new[] { "--direct-events", "false" }, false, ServerDefaults.DedicatedTransportSockets)]
    [InlineData(new[] { "--transport-sockets", "2" }, true, 2)]
    [InlineData(new[] { "--DirectEvents", "false", "--TransportSockets", "1" }, false, 1)]
    public void The_dedicated_host_takes_direct_events_and_automatic_sockets_unless_told_otherwise(string[] args, bool direct, int sockets)
    {
        using IHost host = Program.CreateHost(args);
        GameServerOptions options = host.Services.GetRequiredService<GameServerOptions>();

        Assert.Equal((direct, sockets), (options.DirectEvents, options.TransportSockets));
    }

    [Fact]
    public void An_embedded_server_handles_packets_inside_its_callers_poll()
    {
        var options = new GameServerOptions { Port = 0 };
        using var server = new GameServer(options);

        Assert.False(options.DirectEvents);
        Assert.False(server.DirectEvents);
        Assert.Equal(1, server.TransportSockets);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Many_clients_at_once_are_each_answered_on_their_first_request_accepted_or_refused_as_their_key_says(bool direct)
    {
        // A burst of handshakes, each settled by its key whichever thread takes the request. A LiteNetLib
        // client records its connection only after sending the request, so an answer faster than that is
        // lost and a refused client times out instead of hearing why; this shows that race now and then
        // (it is why requests wait for the next poll), not every run.
        using var h = new ServerHarness(o => o.DirectEvents = direct);
        RawClient[] clients = [.. Enumerable.Range(0, 24).Select(i => h.Open())];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i].Connect(h.Server.Port, i % 2 == 0 ? ServerHarness.Key : "wrong");
        }

        h.WaitUntil(() => clients.All(c => c.IsConnected || c.DisconnectReason is not null), "every handshake ends", TimeSpan.FromSeconds(10));

        for (int i = 0; i < clients.Length; i++)
        {
            bool accepted = i % 2 == 0;
            Assert.Equal(accepted, clients[i].IsConnected);
            if (!accepted)
            {
                Assert.Equal(DisconnectReason.ConnectionRejected, clients[i].DisconnectReason);
            }
        }

        Assert.Equal(clients.Length / 2, h.Counters.ConnectionsRejected);
    }

    [Fact]
    public void With_direct_events_each_packet_handled_under_the_lock_is_a_take_and_held_time_is_real_time()
    {
        var clock = Stopwatch.StartNew();
        using var h = new ServerHarness(o => o.DirectEvents = true);
        RawClient[] room = h.Room(2);
        h.Play(room);
        (long entries, TimeSpan waited, TimeSpan held) = h.Server.LockTimes;

        const int Positions = 50;
        for (int i = 0; i < Positions; i++)
        {
            room[0].Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(i, 0, 0, false), DeliveryMethod.ReliableOrdered);
        }

        h.WaitUntil(() => room[1].Count(PT.RPC_PlayerPosition) == Positions, "every position relayed");
        (long entriesAfter, TimeSpan waitedAfter, TimeSpan heldAfter) = h.Server.LockTimes;
        TimeSpan elapsed = clock.Elapsed;

        // Reliable movement takes the ordinary way: one take per packet (the timers' takes come on top), and
        // the totals in real time: held
        // and waited can only grow, and held can never pass the time the server has been running.
        Assert.True(entriesAfter - entries >= Positions, $"{entriesAfter - entries} takes for {Positions} packets");
        Assert.True(heldAfter > held && waitedAfter >= waited, $"held {held} -> {heldAfter}, waited {waited} -> {waitedAfter}");
        Assert.True(heldAfter < elapsed, $"held {heldAfter} in {elapsed}");
    }
}
