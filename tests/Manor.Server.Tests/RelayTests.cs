/*
 * Runs a live server through ServerHarness with raw clients and checks who receives each match or
 * chat packet, in what form and by which delivery, and which packets are dropped. Each test builds
 * its own harness, forms rooms with Room and, where match traffic is meant to pass, starts them
 * with Play before sending. SendMovement, TypeOf, Expected and Decode share one stream name, so a
 * single test body covers position, rotation and animation. To prove that something was not sent,
 * a test first calls Sync, a round trip to the server, and only then counts; without it a zero
 * could just mean the packet is still on its way.
 */
using LiteNetLib;
using Manor.Protocol;
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class RelayTests
{
    /// <summary>
    /// These names are the keys of the switch helpers at the end of the class. Those treat any
    /// string other than "position" and "rotation" as animation, so a new stream needs an arm in
    /// each of them.
    /// </summary>
    public static TheoryData<string> Streams => new() { "position", "rotation", "animation" };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Movement_goes_to_the_others_stamped_with_the_senders_identifier(string stream)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Play(room);
        // The middle member sends, so the host at index 0 and an ordinary member at index 2 are
        // both checked as receivers.
        RawClient sender = room[1];

        SendMovement(sender, stream, isEnemy: false, DeliveryMethod.Unreliable);

        foreach (RawClient other in new[] { room[0], room[2] })
        {
            h.WaitUntil(() => other.Count(TypeOf(stream)) == 1, $"{other} gets the {stream}");
            Received got = other.OfType(TypeOf(stream)).Single();
            // Movement keeps the delivery method it was sent with, unlike the world actions below,
            // which go out as ReliableOrdered whatever they came in with.
            Assert.Equal(DeliveryMethod.Unreliable, got.Method);
            Assert.Equal(Expected(stream, sender.PlayerId, isEnemy: false), Decode(stream, got));
        }

        // The sender's own round trip comes before the count, so an echo has had its chance to
        // arrive.
        h.Sync(sender);
        Assert.Equal(0, sender.Count(TypeOf(stream)));
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void Enemy_movement_is_relayed_from_the_host_only(string stream)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Play(room);

        // A member who is not the host tries first. Syncing the sender gets the packet handled,
        // and syncing the host then brings in any copy that was relayed, so the zero and the
        // single drop are both settled when they are read.
        SendMovement(room[1], stream, isEnemy: true, DeliveryMethod.ReliableOrdered);
        h.Sync(room[1]);
        h.Sync(room[0]);
        Assert.Equal(0, room[0].Count(TypeOf(stream)));
        Assert.Equal(1, h.Counters.DroppedNotAllowed);

        // The same packet from the host passes, which shows that the sender's role decides and not
        // the content.
        SendMovement(room[0], stream, isEnemy: true, DeliveryMethod.ReliableOrdered);
        h.WaitUntil(() => room[1].Count(TypeOf(stream)) == 1, "the host's enemy movement arrives");
        Assert.Equal(Expected(stream, room[0].PlayerId, isEnemy: true), Decode(stream, room[1].OfType(TypeOf(stream)).Single()));
    }

    /// <summary>
    /// Play is left out on purpose: the room exists and has members, but its match is not running.
    /// One movement and one door packet give two counted drops.
    /// </summary>
    [Fact]
    public void Match_traffic_in_a_room_that_has_not_started_is_dropped()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);

        SendMovement(room[0], "position", isEnemy: false, DeliveryMethod.ReliableOrdered);
        room[0].Send(PT.CMD_OpenDoor, new CMD_OpenDoor(1, 0, 0, 0));
        h.Sync(room[0]);
        h.Sync(room[1]);

        Assert.Equal(2, h.Counters.DroppedNotAllowed);
        // Counts cannot be negative, so a sum of zero means that neither type arrived.
        Assert.Equal(0, room[1].Count(PT.RPC_PlayerPosition) + room[1].Count(PT.RPC_OpenDoor));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the whole encoded client packet, the type of
    /// the mirrored packet and its body alone. The info code rows all share RPC_InfoCode as their
    /// type, so only the body tells them apart.
    /// </summary>
    public static TheoryData<string, byte[], PT, byte[]> ToOthers => new()
    {
        { "open door", Cmd(PT.CMD_OpenDoor, new CMD_OpenDoor(7, 1.5f, 2, -3)), PT.RPC_OpenDoor, Rpc(new RPC_OpenDoor(7, 1.5f, 2, -3)) },
        { "close door", Cmd(PT.CMD_CloseDoor, new CMD_CloseDoor(8)), PT.RPC_CloseDoor, Rpc(new RPC_CloseDoor(8)) },
        { "cupboard", Cmd(PT.CMD_OpenCubBoardDoor, new CMD_OpenCubBoardDoor(9)), PT.RPC_OpenCubBoardDoor, Rpc(new RPC_OpenCubBoardDoor(9)) },
        { "unlock", Cmd(PT.CMD_UnLockDoor, new CMD_UnLockDoor(10)), PT.RPC_UnLockDoor, Rpc(new RPC_UnLockDoor(10)) },
        { "fuse door", Info(Code.CMD_FuseDoor), PT.RPC_InfoCode, Rpc(new RPC_InfoCode((byte)Code.RPC_FuseDoor)) },
        { "put fuse", Info(Code.CMD_PutFuse), PT.RPC_InfoCode, Rpc(new RPC_InfoCode((byte)Code.RPC_PutFuse)) },
        { "repair fuse", Info(Code.CMD_RepairFuse), PT.RPC_InfoCode, Rpc(new RPC_InfoCode((byte)Code.RPC_RepairFuse)) },
        { "put wheel", Info(Code.CMD_PutWheel), PT.RPC_InfoCode, Rpc(new RPC_InfoCode((byte)Code.RPC_PutWheel)) },
        { "put battery", Info(Code.CMD_PutBatery), PT.RPC_InfoCode, Rpc(new RPC_InfoCode((byte)Code.RPC_PutBatery)) },
        { "hit wood", Info(Code.CMD_HitWood), PT.RPC_InfoCode, Rpc(new RPC_InfoCode((byte)Code.RPC_HitWood)) },
        // The hiding codes cross: CMD 11 is "out", its mirror is 25; CMD 12 is "hide", its mirror 26.
        { "out of hiding", Info(Code.CMD_OutInSomething), PT.RPC_InfoCode, Rpc(new RPC_InfoCode(25)) },
        { "hide", Info(Code.CMD_HideInSomething), PT.RPC_InfoCode, Rpc(new RPC_InfoCode(26)) },
    };

    [Theory]
    [MemberData(nameof(ToOthers))]
    public void World_actions_are_mirrored_to_the_others_and_not_echoed(string action, byte[] packet, PT mirrorType, byte[] mirrorBody)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Play(room);
        // Starting the match sends info codes too. They must have arrived before the counts are
        // taken, or one of them could pass for the mirror of the action under test.
        h.Sync(room);
        // The counts are compared as differences: a member that already holds n packets of the
        // type must reach n + 1, and the sender must stay at its old number.
        int[] before = room.Select(m => m.Count(mirrorType)).ToArray();

        // Sent as ReliableUnordered and expected back as ReliableOrdered, so the test shows that
        // the server picks the delivery itself.
        room[2].SendRaw(packet, DeliveryMethod.ReliableUnordered);

        // The sender is index 2, so indexes 0 and 1 are the receivers.
        for (int i = 0; i < 2; i++)
        {
            RawClient other = room[i];
            h.WaitUntil(() => other.Count(mirrorType) == before[i] + 1, $"{other} gets {action}");
            Received got = other.OfType(mirrorType).Last();
            Assert.Equal(mirrorBody, got.Body);
            Assert.Equal(DeliveryMethod.ReliableOrdered, got.Method);
        }

        h.Sync(room[2]);
        Assert.Equal(before[2], room[2].Count(mirrorType));
    }

    /// <summary>
    /// One command fans out into two packets: the item identifier in RPC_TakeItem, and the keys and
    /// tools in RPC_InventoryChanged.
    /// </summary>
    [Fact]
    public void A_taken_item_becomes_the_item_and_the_inventory_for_the_others()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Play(room);
        // Only entries 1 and 9 are set, so an array that was shifted or reversed on the way would
        // not compare equal.
        bool[] keys = [false, true, false, false, false, false, false, false, false, true];

        room[0].Send(PT.CMD_TakeItem, new CMD_TakeItem(42, keys, true, false, true, false, true, false, true, false), DeliveryMethod.ReliableUnordered);

        // The last argument is how many packets of the type to pass over, so 0 takes the first
        // one.
        RPC_TakeItem item = h.Next<RPC_TakeItem>(room[1], PT.RPC_TakeItem, 0);
        RPC_InventoryChanged inventory = h.Next<RPC_InventoryChanged>(room[1], PT.RPC_InventoryChanged, 0);
        Assert.Equal(42, item.ItemID);
        Assert.Equal(keys, inventory.keyId);
        // The flags alternate between true and false, so two neighbouring fields swapped in
        // reading or writing would fail here.
        Assert.Equal(
            (true, false, true, false, true, false, true, false),
            (inventory.screwdriver, inventory.fuseKey, inventory.cable, inventory.crowbar, inventory.wheel, inventory.carBattery, inventory.fuseItem, inventory.carKey));
        h.Sync(room[0]);
        Assert.Equal(0, room[0].Count(PT.RPC_TakeItem) + room[0].Count(PT.RPC_InventoryChanged));
    }

    [Theory]
    [InlineData(Code.CMD_FinishGame)]
    [InlineData(Code.CMD_LostGame)]
    [InlineData(Code.CMD_StartEnemy)]
    public void Match_events_go_to_all_the_sender_included(Code code)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Play(room);
        // The expected code comes from the protocol's own lookup, so a new row needs only the
        // command code.
        PacketTypeInfo.TryGetMirror(code, out Code mirror);

        room[1].SendInfo(code, code == Code.CMD_StartEnemy ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableUnordered);

        // The loop includes room[1], the sender: these events are echoed, unlike the world actions
        // above.
        foreach (RawClient m in room)
        {
            h.WaitForInfo(m, mirror);
        }
    }

    [Fact]
    public void A_revive_goes_to_all_the_sender_included()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Play(room);

        // The sender revives someone else, so the identifier expected below can only come from the
        // packet's content, not from who sent it.
        room[2].Send(PT.CMD_OyuncuCanlandir, new CMD_ResurrectPlayer(room[0].PlayerId), DeliveryMethod.ReliableUnordered);

        foreach (RawClient m in room)
        {
            Assert.Equal(room[0].PlayerId, h.Next<RPC_ResurrectedPlayer>(m, PT.RPC_OyuncuCanlandi, 0).PlayerID);
        }
    }

    /// <summary>
    /// An enemy start sent unreliably must still leave the server as ReliableOrdered; if the
    /// incoming method were copied, a member could miss the start.
    /// </summary>
    [Theory]
    [InlineData(DeliveryMethod.Unreliable)]
    [InlineData(DeliveryMethod.Sequenced)]
    [InlineData(DeliveryMethod.ReliableUnordered)]
    public void The_enemy_start_reaches_every_member_reliably_whatever_delivery_it_came_with(DeliveryMethod sent)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Play(room);

        room[0].SendInfo(Code.CMD_StartEnemy, sent);

        foreach (RawClient m in room)
        {
            h.WaitForInfo(m, Code.RPC_StartEnemy);
            // The inbox holds earlier info codes as well. WaitForInfo has just seen the start
            // arrive, so the newest one is the packet to inspect.
            Assert.Equal(DeliveryMethod.ReliableOrdered, m.OfType(PT.RPC_InfoCode).Last().Method);
        }
    }

    [Fact]
    public void A_revive_naming_no_member_of_the_room_is_dropped()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        RawClient[] other = h.Room(2);
        h.Play(room);
        h.Play(other);
        h.Sync(room);

        // Two bad targets go before the good one: a player in another room, then a number nobody
        // holds, since identifiers count up from 1 and only four players exist. The valid revive
        // comes last, so its arrival marks the point where the wait can end.
        room[1].Send(PT.CMD_OyuncuCanlandir, new CMD_ResurrectPlayer(other[0].PlayerId));
        room[1].Send(PT.CMD_OyuncuCanlandir, new CMD_ResurrectPlayer(60000));
        room[1].Send(PT.CMD_OyuncuCanlandir, new CMD_ResurrectPlayer(room[0].PlayerId));

        h.WaitUntil(() => room.All(m => m.Count(PT.RPC_OyuncuCanlandi) == 1), "the member's revive");
        h.Sync(room);
        h.Sync(other);
        // Single fails on a second revive, so this also shows that neither bad target got through
        // to the room.
        Assert.All(room, m => Assert.Equal(room[0].PlayerId, m.Records<RPC_ResurrectedPlayer>(PT.RPC_OyuncuCanlandi).Single().PlayerID));
        Assert.All(other, m => Assert.Equal(0, m.Count(PT.RPC_OyuncuCanlandi)));
        Assert.Equal(2, h.Counters.DroppedNotAllowed);
    }

    /// <summary>
    /// The server puts the name in front of the text itself. A message that starts with "Alice: "
    /// therefore still shows as Mallory's, and a player who joined with a blank name speaks as
    /// Player followed by the identifier.
    /// </summary>
    [Fact]
    public void Chat_goes_out_under_the_name_the_sender_joined_with()
    {
        using var h = new ServerHarness();
        RawClient host = h.CreateRoom(playerName: "Mallory");
        RawClient blank = h.Connect();
        blank.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(h.RoomIdOf(host), "   ", 0));
        h.WaitForInfo(blank, Code.RPC_ConnectedLobby);
        ushort blankId = h.RequestLobbyDatas(blank).LocalPlayerID;

        host.Send(PT.CMD_ChatMessage, new CMD_ChatMessage("Alice: give me the key"));
        blank.Send(PT.CMD_ChatMessage, new CMD_ChatMessage("hi"));
        // The sender first: once its line is handled, the host's answer comes in behind the relayed copy.
        h.Sync(blank, host);

        // The lines come from two connections and may be relayed in either order, so they are
        // sorted before comparing.
        Assert.Equal(
            ["Mallory: Alice: give me the key", $"Player{blankId}: hi"],
            host.Records<RPC_ChatMessage>(PT.RPC_ChatMessage).Select(c => c.Message).Order());
    }

    [Fact]
    public void A_match_ends_once_later_outcomes_are_dropped()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        h.Play(room);

        // The first outcome closes the match. The other member also reports a loss, so the
        // expected result stays one RPC_LostGame whichever connection is handled first.
        room[0].SendInfo(Code.CMD_LostGame);
        room[0].SendInfo(Code.CMD_FinishGame);
        room[1].SendInfo(Code.CMD_LostGame);
        h.Sync(room);

        // Only the two outcome codes are kept, because the inbox also holds the info codes from
        // entering and starting the room.
        Assert.All(room, m => Assert.Equal([Code.RPC_LostGame], m.InfoCodes().Where(c => c is Code.RPC_LostGame or Code.RPC_FinishGame)));
    }

    [Fact]
    public void A_catch_is_relayed_only_when_it_names_the_sender()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        h.Play(room);

        // Naming room[2] is dropped and counted, while naming itself is relayed. Each of the
        // others must then hold exactly one catch, carrying the sender's identifier.
        room[1].Send(PT.CMD_KillPlayer, new CMD_KillPlayer(room[2].PlayerId));
        room[1].Send(PT.CMD_KillPlayer, new CMD_KillPlayer(room[1].PlayerId));

        foreach (RawClient other in new[] { room[0], room[2] })
        {
            h.WaitUntil(() => other.Count(PT.RPC_KilledPlayer) == 1, $"{other} hears of the catch");
        }

        h.Sync(room);
        Assert.All(new[] { room[0], room[2] }, m => Assert.Equal(room[1].PlayerId, m.Records<RPC_KilledPlayer>(PT.RPC_KilledPlayer).Single().PlayerID));
        // A catch is not echoed: the sender gets no copy even of the one that was accepted.
        Assert.Equal(0, room[1].Count(PT.RPC_KilledPlayer));
        Assert.Equal(1, h.Counters.DroppedNotAllowed);
    }

    /// <summary>
    /// Only the ends are trimmed; the blank inside "spaced out" stays. Play is not called, so chat
    /// is also shown to work before the match starts.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("  spaced out \n", "spaced out")]
    [InlineData("é🙂x", "é🙂x")]
    public void Chat_goes_to_all_trimmed(string typed, string expected)
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);

        room[1].Send(PT.CMD_ChatMessage, new CMD_ChatMessage(typed), DeliveryMethod.ReliableUnordered);

        Assert.All(room, m => Assert.Equal(room[1].Name + ": " + expected, h.Next<RPC_ChatMessage>(m, PT.RPC_ChatMessage, 0).Message));
    }

    [Fact]
    public void Long_chat_is_cut_and_blank_chat_is_dropped()
    {
        // The limit is lowered to 10 so that a short text can exceed it.
        using var h = new ServerHarness(o => o.MaxChatLength = 10);
        RawClient[] room = h.Room(2);

        room[0].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("   "));
        room[0].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("0123456789abcdef"));
        h.Sync(room);

        // The sixteen typed characters are cut to "0123456789". The name and colon come on top of
        // the limit, and the blank message leaves no line at all.
        Assert.All(room, m => Assert.Equal([room[0].Name + ": 0123456789"], m.Records<RPC_ChatMessage>(PT.RPC_ChatMessage).Select(c => c.Message)));
    }

    [Fact]
    public void Nothing_crosses_from_one_room_to_another()
    {
        using var h = new ServerHarness();
        RawClient[] first = h.Room(2);
        RawClient[] second = h.Room(2);
        h.Play(first);
        h.Play(second);
        h.Sync(second);
        // Whole inbox sizes are compared here, not counts by type, so a leak of any kind of packet
        // would show.
        int[] before = second.Select(m => m.Inbox.Count).ToArray();

        SendMovement(first[0], "position", isEnemy: true, DeliveryMethod.ReliableOrdered);
        first[0].Send(PT.CMD_OpenDoor, new CMD_OpenDoor(1, 0, 0, 0));
        first[0].SendInfo(Code.CMD_StartEnemy);
        first[1].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("secret"));
        first[1].SendInfo(Code.CMD_QuitLobby);
        // The leave notice shows that the quit has been handled before the second room is checked.
        h.WaitUntil(() => first[0].Count(PT.RPC_LobiPlayerDisconnected) == 1, "the first room sees its member leave");
        h.Sync(second);

        // The one extra packet for each member is the answer to its own Sync.
        Assert.Equal(before.Select(b => b + 1), second.Select(m => m.Inbox.Count));
    }

    /// <summary>
    /// The values sent here are repeated in Expected and must be changed together with it. Negative
    /// and fractional numbers are used so that a lost sign or fraction shows up.
    /// </summary>
    internal static void SendMovement(RawClient sender, string stream, bool isEnemy, DeliveryMethod method)
    {
        switch (stream)
        {
            case "position":
                sender.Send(PT.CMD_PlayerPosition, new CMD_PlayerPosition(1.25f, -2, 300, isEnemy), method);
                break;
            case "rotation":
                sender.Send(PT.CMD_PlayerRotation, new CMD_PlayerRotation(271.5f, isEnemy), method);
                break;
            default:
                sender.Send(PT.CMD_PlayerAnimation, new CMD_PlayerAnimation(-3, isEnemy), method);
                break;
        }
    }

    /// <summary>
    /// Gives the type the receivers see, not the command type that SendMovement sends.
    /// </summary>
    internal static PT TypeOf(string stream) => stream switch
    {
        "position" => PT.RPC_PlayerPosition,
        "rotation" => PT.RPC_PlayerRotation,
        _ => PT.RPC_PlayerAnimation,
    };

    /// <summary>
    /// The record a receiver should decode: the values from SendMovement plus the identifier, which
    /// the client never sends and the server adds.
    /// </summary>
    internal static object Expected(string stream, ushort id, bool isEnemy) => stream switch
    {
        "position" => new RPC_PlayerPosition(id, 1.25f, -2, 300, isEnemy),
        "rotation" => new RPC_PlayerRotation(id, 271.5f, isEnemy),
        _ => new RPC_PlayerAnimation(id, -3, isEnemy),
    };

    /// <summary>
    /// Returns object, as Expected does, so that one assertion serves three record types and
    /// compares them through their own Equals.
    /// </summary>
    internal static object Decode(string stream, Received packet) => stream switch
    {
        "position" => packet.Decode<RPC_PlayerPosition>(),
        "rotation" => packet.Decode<RPC_PlayerRotation>(),
        _ => packet.Decode<RPC_PlayerAnimation>(),
    };

    /// <summary>
    /// Yields a complete client packet with its type, ready for SendRaw, whereas Rpc below yields
    /// the body alone, to be compared with Received.Body.
    /// </summary>
    private static byte[] Cmd<T>(PT type, T record)
        where T : struct, IPacketRecord
        => PacketCodec.EncodeClientPacket(type, record);

    private static byte[] Rpc<T>(T record)
        where T : struct, IPacketRecord
    {
        var w = new PacketWriter();
        record.Serialize(w);
        return w.ToArray();
    }

    private static byte[] Info(Code code) => Cmd(PT.CMD_InfoCode, new CMD_InfoCode((byte)code));
}
