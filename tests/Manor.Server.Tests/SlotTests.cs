/*
 * Runs a real server on loopback for each connection test, with limits small enough to reach in
 * milliseconds, and checks who is let in, who is refused and who is dropped. Harness waits poll
 * the server and the clients together, and client state such as IsConnected changes during that
 * polling. Refusals and drops are checked against the server's counters as well as at the clients.
 * The last test needs no server: it feeds hand-built datagrams straight to the filter for unknown
 * senders.
 */
using System.Net;
using System.Net.Sockets;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>Connection slots: a cap per address and a time limit outside rooms, so idle connections cannot lock players out.</summary>
public sealed class SlotTests
{
    /// <summary>
    /// All four clients share the loopback address. With a cap of 2, two get in and two are
    /// refused; with the exemption, all four get in and none is refused.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 4)]
    public void Connections_from_one_address_are_capped_unless_loopback_is_exempt(bool exemptLoopback, int accepted)
    {
        using var h = new ServerHarness(o =>
        {
            o.MaxConnectionsPerAddress = 2;
            o.ExemptLoopbackFromAddressCap = exemptLoopback;
        });
        var clients = Enumerable.Range(0, 4).Select(_ => h.Open()).ToList();

        foreach (RawClient c in clients)
        {
            c.ConnectRetryMs = ServerHarness.CountedRetryMs;
            c.Connect(h.Server.Port, ServerHarness.Key);
        }

        // Both outcomes count as settled, so the counts below are read only after no attempt is
        // pending.
        h.WaitUntil(() => clients.All(c => c.IsConnected || c.DisconnectReason is not null), "every attempt settled", ServerHarness.CountedHandshakeTimeout);
        Assert.Equal(accepted, clients.Count(c => c.IsConnected));
        // The exact number holds only if each refused client sent one request, which the long
        // retry set above provides for.
        Assert.Equal(4 - accepted, h.Counters.ConnectionsRejected);
    }

    [Fact]
    public void A_slot_freed_by_a_departure_can_be_taken_again()
    {
        using var h = new ServerHarness(o =>
        {
            o.MaxConnectionsPerAddress = 1;
            o.ExemptLoopbackFromAddressCap = false;
        });
        RawClient first = h.Connect();
        RawClient second = h.Open();
        second.Connect(h.Server.Port, ServerHarness.Key);
        h.WaitUntil(() => second.DisconnectReason is not null, "the second is refused");

        first.Disconnect();
        // The departure has to reach the server first; a request that arrived while the old peer
        // still held the only slot would be refused again.
        h.WaitUntil(() => h.Server.ConnectedPeerCount == 0, "the server saw the departure");
        // Connect clears the earlier DisconnectReason, so the same client can try twice.
        second.Connect(h.Server.Port, ServerHarness.Key);
        h.WaitUntil(() => second.IsConnected, "the freed slot is taken");
    }

    [Fact]
    public void A_client_outside_every_room_too_long_is_disconnected_and_members_stay()
    {
        using var h = new ServerHarness(o => o.IdleOutsideRoomMs = 400);
        RawClient[] room = h.Room(2);
        RawClient idle = h.Browse();
        RawClient leaver = h.Join(h.RoomIdOf(room[0]));

        // Uses up about 250 of the idle client's 400 ms while the leaver is still in the room.
        // When the idle client is dropped, the leaver has been outside for only about 150 ms and
        // must still be connected.
        h.PollFor(TimeSpan.FromMilliseconds(250));
        leaver.SendInfo(Code.CMD_QuitLobby);
        h.WaitUntil(() => !idle.IsConnected, "the idle client is dropped", TimeSpan.FromSeconds(3));
        Assert.True(leaver.IsConnected, "the clock starts again when a client leaves its room");

        h.WaitUntil(() => !leaver.IsConnected, "the leaver is dropped once outside long enough", TimeSpan.FromSeconds(3));
        // Longer than the 400 ms limit, so members would be gone by now if the limit applied
        // inside rooms.
        h.PollFor(TimeSpan.FromMilliseconds(500));
        Assert.True(room[0].IsConnected && room[1].IsConnected);
        // The idle client and the leaver, and neither of the two members.
        Assert.Equal(2, h.Counters.PeersIdle);
        room[0].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("we stay"));
        h.WaitUntil(() => room[1].Count(PT.RPC_ChatMessage) == 1, "the room still works");
    }

    [Fact]
    public void Datagrams_from_addresses_that_are_no_peer_are_dropped_before_the_transport_and_players_go_on()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Play(room);
        using var junk = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // A fixed seed gives the same junk on each run.
        var random = new Random(3);
        var bytes = new byte[200];
        for (int i = 0; i < 500; i++)
        {
            random.NextBytes(bytes);
            // The upper bound of Next is exclusive, so lengths run from 1 to 199 bytes.
            junk.SendTo(bytes, random.Next(1, bytes.Length), SocketFlags.None, new IPEndPoint(IPAddress.Loopback, h.Server.Port));
        }

        // Up to ten of the 500 may go uncounted, since UDP does not promise delivery.
        h.WaitUntil(() => h.Counters.DroppedFromUnknownSenders >= 490, "the junk is dropped");
        room[0].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("unbothered"));
        h.WaitUntil(() => room[1].Count(PT.RPC_ChatMessage) == 1, "the room still chats");
        RawClient late = h.Connect();
        Assert.True(late.IsConnected, "a real connection request still passes");
    }

    /// <summary>
    /// An address size of 16 or 28 must be matched by at least that many bytes after the 18-byte
    /// header; more may follow. The cut case has 18 + 10 = 28 bytes where 18 + 16 = 34 are needed.
    /// </summary>
    public static TheoryData<string, byte[], bool> Requests => new()
    {
        { "well-formed request, IPv4 address", Request(16, 16), true },
        { "well-formed request, IPv6 address", Request(28, 28), true },
        { "with connect data after the address", Request(16, 40), true },
        { "wrong protocol", Request(16, 16, protocol: 12), false },
        { "address length not 16 or 28", Request(20, 20), false },
        { "cut inside the address", Request(16, 10), false },
        { "another packet kind", [.. Request(16, 16).Select((b, i) => i == 0 ? (byte)0x03 : b)], false },
        { "header only", Request(16, 16)[..18], false },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Only_a_well_formed_connection_request_passes_from_an_unknown_address(string what, byte[] datagram, bool passes)
        => Assert.True(passes == UnknownSenderFilter.IsConnectRequest(datagram, datagram.Length), what);

    /// <summary>
    /// Builds an 18-byte header with the packet kind at byte 0, the protocol in bytes 1 to 4 and
    /// the address size at byte 17; the rest stays zero. The declared size and the bytes present
    /// are separate arguments so that a case can make them disagree.
    /// </summary>
    private static byte[] Request(byte addressSize, int addressBytesPresent, int protocol = 13)
    {
        var data = new byte[18 + addressBytesPresent];
        data[0] = 6;
        BitConverter.TryWriteBytes(data.AsSpan(1), protocol);
        data[17] = addressSize;
        return data;
    }
}
