/*
 * Tells which route a packet took by comparing the counters from before and after a send.
 * MovementWithoutLock grows for the direct route, and the drop counters show where a packet was
 * turned away. Differences are used because the setup has already moved the totals. Each harness
 * switches DirectEvents on, and the helpers that send, decode and predict movement come from
 * RelayTests.
 */
using LiteNetLib;
using Manor.Protocol;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>
/// With direct events the movement streams of a started match are relayed on the receive thread without the
/// server's lock. What the others get must be what the ordinary way sends; everything else, and anything not
/// allowed, still takes the ordinary way and is counted there.
/// </summary>
public sealed class LockFreeRelayTests
{
    public static TheoryData<string, bool> Moves => new()
    {
        { "position", false }, { "rotation", false }, { "animation", false },
        { "position", true }, { "rotation", true }, { "animation", true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Unreliable_movement_reaches_the_others_as_the_ordinary_way_sends_it_without_the_lock(string stream, bool isEnemy)
    {
        using var h = new ServerHarness(o => o.DirectEvents = true);
        RawClient[] room = h.Room(3);
        h.Play(room);
        // Enemy movement is accepted from the host alone, so the enemy cases are sent by room[0]
        // and the others by a guest.
        RawClient sender = isEnemy ? room[0] : room[1];
        ServerCounters before = h.Counters;

        RelayTests.SendMovement(sender, stream, isEnemy, DeliveryMethod.Unreliable);

        foreach (RawClient other in room.Where(m => m != sender))
        {
            h.WaitUntil(() => other.Count(RelayTests.TypeOf(stream)) == 1, $"{other} gets the {stream}");
            Received got = other.OfType(RelayTests.TypeOf(stream)).Single();
            Assert.Equal(DeliveryMethod.Unreliable, got.Method);
            Assert.Equal(RelayTests.Expected(stream, sender.PlayerId, isEnemy), RelayTests.Decode(stream, got));
        }

        // The sender's inbox must have caught up before the check that its own movement was not
        // echoed back.
        h.Sync(sender);
        Assert.Equal(0, sender.Count(RelayTests.TypeOf(stream)));
        ServerCounters after = h.Counters;
        // One packet came in and went out to two receivers, so the lock-free count grows by one
        // and the relayed count by two.
        Assert.Equal(1, after.MovementWithoutLock - before.MovementWithoutLock);
        Assert.Equal(2, after.PacketsRelayed - before.PacketsRelayed);
        Assert.Equal(0, after.DroppedNotAllowed - before.DroppedNotAllowed);
    }

    public static TheoryData<string> OrdinaryWay => new() { "reliable movement", "enemy from a guest", "before the match", "truncated", "a door" };

    [Theory]
    [MemberData(nameof(OrdinaryWay))]
    public void Everything_else_takes_the_ordinary_way_and_is_counted_there(string kind)
    {
        using var h = new ServerHarness(o => o.DirectEvents = true);
        RawClient[] room = h.Room(2);
        // Without Play the room is still in the lobby, where even a guest's own movement is not
        // allowed.
        if (kind != "before the match")
        {
            h.Play(room);
        }

        h.Sync(room);
        ServerCounters before = h.Counters;
        // The room has one other member, so a packet that is let through is relayed once and a
        // rejected one not at all.
        int relayed = kind switch { "reliable movement" or "a door" => 1, _ => 0 };
        switch (kind)
        {
            case "reliable movement":
                RelayTests.SendMovement(room[1], "position", isEnemy: false, DeliveryMethod.ReliableOrdered);
                break;
            case "enemy from a guest":
                RelayTests.SendMovement(room[1], "position", isEnemy: true, DeliveryMethod.Unreliable);
                break;
            case "before the match":
                RelayTests.SendMovement(room[1], "position", isEnemy: false, DeliveryMethod.Unreliable);
                break;
            case "truncated":
                // Cutting the packet to nine bytes makes decoding fail, so it must be counted as
                // malformed and not as not allowed.
                room[1].SendRaw(PacketCodec.EncodeClientPacket(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1, 2, 3, false))[..9], DeliveryMethod.Unreliable);
                break;
            default:
                // The door is sent unreliably on purpose: the packet type, not the delivery
                // method, is then what keeps it off the direct route.
                room[1].Send(PT.CMD_OpenDoor, new CMD_OpenDoor(4, 0, 0, 0), DeliveryMethod.Unreliable);
                break;
        }

        // The sender syncs first, so the packet has been handled before the other member is synced
        // and the counters are read.
        h.Sync(room[1]);
        h.Sync(room[0]);
        ServerCounters after = h.Counters;
        Assert.Equal(0, after.MovementWithoutLock - before.MovementWithoutLock);
        Assert.Equal(relayed, after.PacketsRelayed - before.PacketsRelayed);
        Assert.Equal(kind is "enemy from a guest" or "before the match" ? 1 : 0, after.DroppedNotAllowed - before.DroppedNotAllowed);
        Assert.Equal(kind == "truncated" ? 1 : 0, after.DroppedMalformed - before.DroppedMalformed);
    }

    [Fact]
    public void The_senders_rate_limit_holds_for_movement_relayed_without_the_lock()
    {
        const int Burst = 10;
        const int Sent = 40;
        using var h = new ServerHarness(o =>
        {
            o.DirectEvents = true;
            o.PacketsPerSecond = 1;
            o.PacketBurst = Burst;
        });
        RawClient[] room = h.Room(2);
        h.Play(room);
        h.Sync(room);

        // Setup took part of the bucket; fill it again at the slow rate before the burst.
        Thread.Sleep(100);
        ServerCounters before = h.Counters;
        for (int i = 0; i < Sent; i++)
        {
            room[1].Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(i, 0, 0, false), DeliveryMethod.Unreliable);
        }

        // Waits on packets received, which includes those over the rate. A sync by the sender
        // would itself be subject to the used-up limit.
        h.WaitUntil(() => h.Counters.PacketsReceived - before.PacketsReceived == Sent, "every position taken in");
        ServerCounters after = h.Counters;
        long through = after.MovementWithoutLock - before.MovementWithoutLock;
        // How many pass depends on what the setup left in the bucket, so a range is checked here
        // and the exact balance below: with 8 through, 32 must be counted as rate limited.
        Assert.InRange(through, 1, Burst);
        Assert.Equal(Sent - through, after.DroppedRateLimited - before.DroppedRateLimited);
        h.Sync(room[0]);
        Assert.Equal(through, room[0].Count(PT.RPC_PlayerPosition));
    }
}
