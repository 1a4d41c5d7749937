/*
 * Plays a two-player match while a third peer, outside the room, floods the same server with
 * random and mutated packets. Seeds builds well-formed packets, Mutate damages copies of them, and
 * the test mixes these with real moves, doors and chats round by round. Afterwards it compares
 * what each player received with exactly what the other sent, then has a newcomer ask for the
 * lobby list. The random generator is seeded, so a failing run can be repeated with the same
 * packets.
 */
using System.Buffers.Binary;
using LiteNetLib;
using Manor.Protocol;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class FuzzTests
{
    /// <summary>
    /// Divided over the rounds, this gives 100 fuzz packets between one set of match events and the
    /// next.
    /// </summary>
    private const int FuzzPackets = 5000;
    private const int Rounds = 50;

    [Theory]
    [InlineData(1)]
    [InlineData(20240607)]
    public void Random_and_mutated_packets_from_one_peer_do_not_disturb_a_match(int seed)
    {
        // Limits are lifted so that every fuzz packet reaches the decoder instead of the rate limit or a kick.
        using var h = new ServerHarness(o =>
        {
            o.PacketsPerSecond = 1_000_000;
            o.PacketBurst = 1_000_000;
            o.BadPacketsBeforeKick = 1_000_000;
        });
        RawClient[] match = h.Room(2);
        RawClient a = match[0];
        RawClient b = match[1];
        h.Play(match);
        string roomId = h.RoomIdOf(a);
        RawClient fuzzer = h.Connect("fuzzer");
        h.Sync(a, b);
        // The marks separate setup traffic from match traffic: the later checks skip what was in
        // each inbox here, so they must be taken after the sync.
        int aMark = a.Inbox.Count;
        int bMark = b.Inbox.Count;

        var random = new Random(seed);
        // The real room and player identifiers go into the seeds, so that fuzz packets aim at this
        // match and not at nothing.
        byte[][] seeds = Seeds(roomId, a.PlayerId, b.PlayerId);
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < FuzzPackets / Rounds; i++)
            {
                byte[] packet = Mutate(random, seeds);
                // Unreliable packets cannot be fragmented by the transport, so only those under
                // 400 bytes may go that way, about one in three of them.
                DeliveryMethod method = packet.Length < 400 && random.Next(3) == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;
                // If the fuzzer is dropped, the match still plays to its end and the connection
                // check further down reports it.
                if (fuzzer.IsConnected)
                {
                    fuzzer.SendRaw(packet, method);
                }
            }

            // The round number travels in each event, which makes every relay distinguishable.
            // Delivery is unordered, so the checks compare sets and not sequences.
            a.Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(round, 1, 2, false), DeliveryMethod.ReliableUnordered);
            b.Send(PT.CMD_OpenDoor, new CMD_OpenDoor((byte)round, round, 0, 0), DeliveryMethod.ReliableUnordered);
            b.Send(PT.CMD_ChatMessage, new CMD_ChatMessage("b" + round), DeliveryMethod.ReliableUnordered);
            h.PollAll();
        }

        // The counts must be met exactly. Together with the set comparisons below, which would
        // hide duplicates, this shows that each event arrived once.
        h.WaitUntil(() => a.Count(PT.RPC_OpenDoor) == Rounds && b.Count(PT.RPC_PlayerPosition) == Rounds && a.Count(PT.RPC_ChatMessage) == Rounds, $"all relays arrive (seed {seed})");
        h.Sync(a, b);

        ServerCounters c = h.Counters;
        Assert.True(h.Server.IsRunning);
        Assert.Equal(0, c.HandlerErrors);
        // Guards the test itself: with fewer than about 500 rejected packets, the mutations would
        // be too tame to prove anything.
        Assert.True(c.DroppedMalformed > FuzzPackets / 10, $"only {c.DroppedMalformed} malformed: the fuzzer barely fuzzes");
        Assert.True(fuzzer.IsConnected);

        // Each of the two saw exactly the other's relays, stamped with the other's identifier, and nothing else.
        List<Received> aGot = a.Inbox.Skip(aMark).Where(p => p.Type != PT.RPC_LobiList).ToList();
        // Lobby lists are filtered out so that the type checks below speak of match traffic alone.
        List<Received> bGot = b.Inbox.Skip(bMark).Where(p => p.Type != PT.RPC_LobiList).ToList();
        Assert.Equal(
            Enumerable.Range(0, Rounds).Select(r => new RPC_OpenDoor((byte)r, r, 0, 0)).ToHashSet(),
            aGot.Where(p => p.Type == PT.RPC_OpenDoor).Select(p => p.Decode<RPC_OpenDoor>()).ToHashSet());
        Assert.Equal(
            Enumerable.Range(0, Rounds).Select(r => b.Name + ": b" + r).ToHashSet(),
            aGot.Where(p => p.Type == PT.RPC_ChatMessage).Select(p => p.Decode<RPC_ChatMessage>().Message).ToHashSet());
        // The types are sorted by their numeric value, so the expected list has to stand in that
        // order as well. No position appears here: a player's own moves are not sent back.
        Assert.Equal([PT.RPC_OpenDoor, PT.RPC_ChatMessage], aGot.Select(p => p.Type).Distinct().Order());
        Assert.Equal(
            Enumerable.Range(0, Rounds).Select(r => new RPC_PlayerPosition(a.PlayerId, r, 1, 2, false)).ToHashSet(),
            bGot.Where(p => p.Type == PT.RPC_PlayerPosition).Select(p => p.Decode<RPC_PlayerPosition>()).ToHashSet());
        Assert.Equal([PT.RPC_PlayerPosition, PT.RPC_ChatMessage], bGot.Select(p => p.Type).Distinct().Order());
        // The second player receives its own chats, one per round, since chat goes to its sender
        // too; its own door events do not come back.
        Assert.Equal(Rounds, bGot.Count(p => p.Type == PT.RPC_ChatMessage));

        // The server still serves newcomers, and the match is still listed as running with its two players.
        RawClient late = h.Connect();
        late.SendInfo(Code.CMD_RequestLobbyList);
        RPC_LobiList list = h.Next<RPC_LobiList>(late, PT.RPC_LobiList, 0);
        // The list holds parallel arrays, so the index of the room's identifier also finds its
        // player count and its started flag.
        int row = Array.IndexOf(list.RoomIDs, roomId);
        Assert.True(row >= 0);
        Assert.Equal((2, true), (list.RoomPlayersCount[row], list.IsGameStarted[row]));
    }

    /// <summary>One well-formed packet of every client type, with values that matter for the match under attack.</summary>
    private static byte[][] Seeds(string roomId, ushort aId, ushort bId)
    {
        var seeds = new List<byte[]>();
        // The range takes in info codes meant for the server to send, which the server must refuse
        // from a client.
        for (byte code = 0; code <= (byte)Code.RPC_StartEnemy; code++)
        {
            seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_InfoCode, new CMD_InfoCode(code)));
        }

        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_CreateLobi, new CMD_CreateLobi("fuzz room", 1, 4, false, "fuzzer", 2)));
        // A correct join of the running match, so even an unmutated seed tests whether the server
        // lets an outsider in.
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_JoinLobi, new CMD_JoinLobi(roomId, "fuzzer", 0)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_JoinOrCreateRandomLobi, new CMD_JoinOrCreateRandomLobi("fuzzer", 1)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1, 2, 3, true)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_PlayerRotation, new CMD_PlayerRotation(90, true)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_ChangeLobiSettings, new CMD_ChangeLobiSettings(2, 3, true)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_GameDatas, ServerHarness.GameDatas()));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_PlayerAnimation, new CMD_PlayerAnimation(-2, false)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_OpenDoor, new CMD_OpenDoor(3, 1, 2, 3)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_CloseDoor, new CMD_CloseDoor(3)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_OpenCubBoardDoor, new CMD_OpenCubBoardDoor(4)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_UnLockDoor, new CMD_UnLockDoor(5)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_TakeItem, new CMD_TakeItem(6, [true, false, true], true, true, false, false, true, false, false, true)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_ChatMessage, new CMD_ChatMessage("fuzz chat")));
        // Both this packet and the next name real players of the match, so a server that acted on
        // them for a sender outside the room would disturb the inboxes being compared.
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_KillPlayer, new CMD_KillPlayer(aId)));
        seeds.Add(PacketCodec.EncodeClientPacket(PT.CMD_OyuncuCanlandir, new CMD_ResurrectPlayer(bId)));
        return seeds.ToArray();
    }

    /// <summary>
    /// Returns pure noise of 1 to 95 bytes one time in eight, and otherwise a seed with one to
    /// three edits applied on top of each other. The result is never empty, which the default edit
    /// relies on when it picks an index.
    /// </summary>
    private static byte[] Mutate(Random random, byte[][] seeds)
    {
        if (random.Next(8) == 0)
        {
            var noise = new byte[random.Next(1, 96)];
            random.NextBytes(noise);
            return noise;
        }

        // The seed is cloned because some edits write in place and would otherwise damage it for
        // later packets.
        byte[] packet = (byte[])seeds[random.Next(seeds.Length)].Clone();
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            // A case whose length guard fails falls to the default edit, so each pass still does
            // something to the packet.
            switch (random.Next(6))
            {
                case 0 when packet.Length > 0:
                    packet[random.Next(packet.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when packet.Length > 1:
                    // Keeps at least the type byte and cuts off at least one byte.
                    packet = packet[..random.Next(1, packet.Length)];
                    break;
                case 2:
                    var tail = new byte[random.Next(1, 32)];
                    random.NextBytes(tail);
                    packet = [.. packet, .. tail];
                    break;
                case 3 when packet.Length >= 5:
                    // Lengths and counts that lie: huge, negative, just past the end.
                    int[] lies = [int.MaxValue, -1, int.MinValue, packet.Length, 65_535, 4096];
                    // The offset skips the type byte and leaves room for four bytes: with a length
                    // of 5 the only choice is 1, which fills bytes 1 to 4.
                    BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(random.Next(1, packet.Length - 3)), lies[random.Next(lies.Length)]);
                    break;
                case 4 when packet.Length > 0:
                    // A new type over an old body makes the decoder read one record's bytes as
                    // another's.
                    packet[0] = (byte)random.Next(0, 48);
                    break;
                default:
                    packet[random.Next(packet.Length)] = (byte)random.Next(256);
                    break;
            }
        }

        return packet;
    }
}
