/*
 * Runs real servers with one or four transport sockets and checks what clients can notice of the
 * difference. The first test fills rooms through ServerHarness, then compares the per-socket peer
 * counts and sends a position through each room. The second starts a server on a free port and
 * tries to start others on the same one.
 */
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>Several sockets on one port: clients spread over them, rooms span them, the port stays exclusive.</summary>
public sealed class TransportTests
{
    [Fact]
    public void Clients_spread_over_the_sockets_and_rooms_relay_across_them()
    {
        using var h = new ServerHarness(o => o.TransportSockets = 4);
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere port reuse does not hand each client to one socket, so the server keeps one.
            Assert.Equal(1, h.Server.TransportSockets);
            return;
        }

        Assert.Equal(4, h.Server.TransportSockets);
        var rooms = Enumerable.Range(0, 6).Select(_ => h.Room(4)).ToList();
        foreach (RawClient[] room in rooms)
        {
            h.Play(room);
        }

        int[] perSocket = h.Server.PeersPerTransport();
        Assert.Equal(24, perSocket.Sum());
        // Nothing promises an even spread, so two used sockets out of four are enough; a demand
        // for all four could fail by chance.
        Assert.True(perSocket.Count(n => n > 0) >= 2, $"all clients on one socket: {string.Join(",", perSocket)}");

        foreach (RawClient[] room in rooms)
        {
            room[0].Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1, 2, 3, false), LiteNetLib.DeliveryMethod.Unreliable);
        }

        foreach (RawClient[] room in rooms)
        {
            foreach (RawClient m in room.Skip(1))
            {
                h.WaitUntil(() => m.Count(PT.RPC_PlayerPosition) == 1, $"{m} gets its host's position");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_port_held_by_a_server_cannot_be_taken_by_another_however_many_sockets_either_uses(int sockets)
    {
        using var first = new GameServer(new GameServerOptions { Port = 0, TransportSockets = sockets });
        first.Start();

        foreach (int other in new[] { 1, 4 })
        {
            // Port 0 lets the system choose, so the number to compete for is known only once the
            // first server has started.
            using var second = new GameServer(new GameServerOptions { Port = first.Port, TransportSockets = other });
            Assert.Throws<InvalidOperationException>(second.Start);
        }

        Assert.True(first.IsRunning);
    }
}
