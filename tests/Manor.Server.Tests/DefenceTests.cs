/*
 * Sends hostile or damaged traffic to a running server and checks that it is dropped under the
 * right counter, while honest players go on being served. The tests start their own ServerHarness
 * and drive RawClient peers through it, mostly a room of two in which one misbehaves and the other
 * witnesses. They share no state, so limits changed for one test do not reach another. Results are
 * read from two sides: the server's counters and the packets that reached the witness.
 */
using LiteNetLib;
using Manor.Protocol;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class DefenceTests
{
    /// <summary>
    /// Each row pairs a label with raw bytes that break one rule of decoding. The string row claims
    /// 255 bytes and brings one, the byte block ends in a length of -1, and the array row claims
    /// 65,535 entries. The last rows are complete records whose type or code a client may not send
    /// or that is undefined.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "type only", [(byte)PT.CMD_CreateLobi] },
        { "truncated record", PacketCodec.EncodeClientPacket(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1, 2, 3, false))[..9] },
        { "string past the end", [(byte)PT.CMD_ChatMessage, 0xFF, 0x00, 0x00, 0x00, 0x41] },
        { "negative byte block", [(byte)PT.CMD_GameDatas, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "array count past the end", [(byte)PT.CMD_TakeItem, 1, 0xFF, 0xFF, 1] },
        { "server-to-client type", PacketCodec.EncodeServerPacket(PT.RPC_InfoCode, new RPC_InfoCode(16)) },
        { "undefined type", [200, 1, 2, 3] },
        { "server info code", PacketCodec.EncodeClientPacket(PT.CMD_InfoCode, new CMD_InfoCode((byte)Code.RPC_ConnectedGame)) },
        { "undefined info code", PacketCodec.EncodeClientPacket(PT.CMD_InfoCode, new CMD_InfoCode(250)) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_packet_is_dropped_and_counted_and_the_peer_stays(string name, byte[] packet)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Play(room);
        // Syncing before the count is taken lets packets still on their way from the match start
        // arrive first; otherwise they would be mistaken for a relay of the bad packet.
        h.Sync(room);
        int before = room[1].Inbox.Count;

        room[0].SendRaw(packet);
        // The sender is synced before the witness, so the server has dealt with the bad packet by
        // the time the witness's inbox is judged.
        h.Sync(room[0]);
        h.Sync(room[1]);

        // The comparison is written as a condition so that the row's label can serve as the
        // failure message.
        Assert.True(1 == h.Counters.DroppedMalformed, name);
        Assert.Equal(0, h.Counters.HandlerErrors);
        Assert.True(room[0].IsConnected);
        // The one extra packet belongs to the sync itself, so nothing of the malformed packet was
        // passed on.
        Assert.Equal(before + 1, room[1].Inbox.Count);
    }

    [Fact]
    public void A_record_sent_once_or_with_trailing_bytes_is_still_read_from_its_first_copy()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Play(room);
        // The server encoding is used for a client type here because it writes the record a single
        // time.
        byte[] once = PacketCodec.EncodeServerPacket(PT.CMD_CloseDoor, new CMD_CloseDoor(5));

        room[0].SendRaw(once);
        room[0].SendRaw([.. once, 9, 9, 9, 9]);

        h.WaitUntil(() => room[1].Count(PT.RPC_CloseDoor) == 2, "both closes arrive");
        Assert.Equal(0, h.Counters.DroppedMalformed);
    }

    [Fact]
    public void An_oversized_packet_is_dropped_and_counted()
    {
        using var h = new ServerHarness(o => o.MaxPacketBytes = 1024);
        RawClient[] room = h.Room(2);
        h.Sync(room);
        int before = room[0].Count(PT.RPC_ChatMessage);

        // The 600-character text encodes to more than the 1024 bytes allowed. The short chat after
        // it shows that only the large packet was lost and that its sender is still heard.
        room[1].Send(PT.CMD_ChatMessage, new CMD_ChatMessage(new string('a', 600)));
        room[1].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("fits"));

        h.WaitUntil(() => room[0].Count(PT.RPC_ChatMessage) == before + 1, "the small chat arrives");
        Assert.Equal(room[1].Name + ": fits", room[0].Last<RPC_ChatMessage>(PT.RPC_ChatMessage).Message);
        Assert.Equal(1, h.Counters.DroppedOversize);
        Assert.True(room[1].IsConnected);
    }

    [Fact]
    public void A_huge_reliable_message_is_never_assembled_and_the_server_carries_on()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        // One mebibyte, far beyond a single datagram, so the transport has to send it in
        // fragments. The first byte marks it as a chat: had it been assembled and decoded, it
        // would show up as a third chat or as a malformed packet.
        var huge = new byte[1 << 20];
        huge[0] = (byte)PT.CMD_ChatMessage;

        room[1].SendRaw(huge, DeliveryMethod.ReliableOrdered);
        room[1].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("sender still heard"));
        room[0].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("others still heard"));

        // Two chats are expected at the first player because the server also returns a chat to its
        // own sender.
        h.WaitUntil(() => room[0].Count(PT.RPC_ChatMessage) == 2, "the server still relays");
        Assert.Equal(0, h.Counters.HandlerErrors);
        Assert.Equal(0, h.Counters.DroppedMalformed);
        // The two chats come from different peers and may arrive in either order, hence the sort
        // before comparing.
        Assert.Equal(
            [room[0].Name + ": others still heard", room[1].Name + ": sender still heard"],
            room[0].Records<RPC_ChatMessage>(PT.RPC_ChatMessage).Select(c => c.Message).Order());
    }

    [Fact]
    public void A_peer_that_keeps_sending_garbage_is_disconnected_and_leaves_its_room()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Play(room);

        // Five packets beyond the limit make up for strikes that drain during the sending.
        for (int i = 0; i < ServerDefaults.BadPacketsBeforeKick + 5; i++)
        {
            room[1].SendRaw([250, (byte)i]);
        }

        h.WaitUntil(() => !room[1].IsConnected, "the garbage sender is dropped");
        Assert.Equal(1, h.Counters.PeersKicked);
        // Strikes drain while the packets are on their way, so the limit may be passed by one.
        Assert.InRange(h.Counters.DroppedMalformed, ServerDefaults.BadPacketsBeforeKick, ServerDefaults.BadPacketsBeforeKick + 1);
        Assert.Equal(room[1].PlayerId, h.Next<RPC_LobiPlayerDisconnected>(room[0], PT.RPC_LobiPlayerDisconnected, 0).PlayerID);
    }

    [Fact]
    public void An_occasional_bad_packet_is_forgiven()
    {
        using var h = new ServerHarness();
        RawClient client = h.Connect();

        // Half the limit leaves the peer well short of a kick, even if no strike drains meanwhile.
        for (int i = 0; i < ServerDefaults.BadPacketsBeforeKick / 2; i++)
        {
            client.SendRaw([250]);
        }

        h.Sync(client);
        Assert.True(client.IsConnected);
        Assert.Equal(0, h.Counters.PeersKicked);
    }

    [Fact]
    public void Packets_over_the_rate_limit_are_dropped_and_a_flood_gets_the_peer_disconnected()
    {
        using var h = new ServerHarness(o =>
        {
            o.PacketsPerSecond = 50;
            o.PacketBurst = 20;
        });
        RawClient[] room = h.Room(2);
        h.Play(room);
        h.Sync(room);
        // The setup's own packets took tokens; a quick machine would start the burst with a bucket not yet
        // full again (20 tokens come back in 0.4 s), and drop more of it than the burst size explains.
        h.PollFor(TimeSpan.FromMilliseconds(600));
        long relayed = h.Counters.PacketsRelayed;
        long received = h.Counters.PacketsReceived;

        // Forty packets meet a bucket of 20, so about 20 are dropped. Tokens return at 50 a
        // second, so a burst spread over 200 ms gains 10 and loses only 10. The two ranges mirror
        // each other: 25 dropped leaves 15 relayed, 10 dropped leaves 30.
        for (int i = 0; i < 40; i++)
        {
            room[0].Send(PT.CMD_CloseDoor, new CMD_CloseDoor((byte)i));
        }

        // Packets over the limit count as received too, so this wait covers the whole burst and
        // not just the relayed part.
        h.WaitUntil(() => h.Counters.PacketsReceived >= received + 40, "the burst arrives");
        long limited = h.Counters.DroppedRateLimited;
        Assert.InRange(limited, 10, 25);
        Assert.True(room[0].IsConnected);
        Assert.InRange(h.Counters.PacketsRelayed - relayed, 15, 30);

        for (int i = 0; i < 600; i++)
        {
            room[0].Send(PT.CMD_CloseDoor, new CMD_CloseDoor(1));
        }

        h.WaitUntil(() => !room[0].IsConnected, "the flooder is dropped");
        Assert.Equal(1, h.Counters.PeersKicked);
    }
}
