/*
 * Covers how GameManager's static senders turn game actions into packets, and how received world
 * packets change doors, items, inventories and bodies. Online builds a two-player match whose
 * doors are added by the fixture's configure callback while the scene loads. Tests then either
 * call a sender and read the server's records, or deliver a packet and watch the scene. Doors
 * carry two numbers that must not be mixed up: Door.Id, which keys match, and
 * NetworkObject.Identity, which packets carry.
 */
using System.Numerics;
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Tests.Match.Support;
using Manor.Game.World;
using Manor.Protocol;

namespace Manor.Game.Tests.Match;

/// <summary>The world senders and handlers as far as the match manager decides them.</summary>
public sealed class WorldReplicationTests
{
    /// <summary>
    /// Identifier, name, skin and x position. Online names 31 as the local player, so 32 is the
    /// other body.
    /// </summary>
    private static readonly (ushort, string, byte, float)[] Players = [(31, "Local", 0, -1f), (32, "Other", 1, 1f)];

    /// <summary>An online match with two doors (numbers 1 and 4) and a cupboard in the registry, and both bodies made.</summary>
    private static MatchFixture Online(out Door door1, out Door door4)
    {
        // The configure callback runs only when the game scene loads, so these stay null until
        // LoadMatch; reading them any earlier would hand out null doors.
        Door? d1 = null, d4 = null;
        var m = new MatchFixture(singlePlayer: false, configure: _ =>
        {
            d1 = NetworkedDoor("Door1", 1, identity: 40);
            d4 = NetworkedDoor("Door4", 4, identity: 41);
        });
        m.LoadMatch();
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(31, Players), () => m.Bodies().Count == 2, "the bodies");
        door1 = d1!;
        door4 = d4!;
        return m;
    }

    /// <summary>
    /// Id and identity differ on purpose (door 1 has identity 40), so a mix-up of the two shows up
    /// in the tests. Each door starts locked to make an unlock visible.
    /// </summary>
    private static Door NetworkedDoor(string name, int id, byte identity)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<NetworkObject>().Identity = identity;
        var door = obj.AddComponent<Door>();
        door.Id = id;
        door.locked = true;
        return door;
    }

    /// <summary>
    /// Single throws unless exactly one inventory is local, so a match set up wrongly fails here
    /// and not in a later assertion.
    /// </summary>
    private static PlayerInventoryManager LocalInventory(MatchFixture m)
        => m.Runtime.FindAll<PlayerInventoryManager>().Single(static i => i.IsLocalPlayer);

    [Fact]
    public void The_registry_holds_the_active_networked_objects_and_unlock_finds_doors_by_identity()
    {
        using var m = Online(out var door1, out var door4);
        // This is the whole registry, so the arena's inactive key items must not be in it.
        Assert.Equal([40, 41], GameManager.networkObjects.Select(static o => (int)o.Identity));

        m.Deliver(PacketTypes.Type.RPC_UnLockDoor, new PacketsRPC.RPC_UnLockDoor(41), () => !door4.locked, "the unlock");
        Assert.True(door1.locked);

        // No object has identity 99. The handler is expected to log a line and carry on, and that
        // line is the only sign to wait for.
        m.Server.Send(PacketTypes.Type.RPC_OpenDoor, new PacketsRPC.RPC_OpenDoor(99, 0, 0, 0));
        m.Client.StepUntil(() => m.Client.Host.LogContains(GameManager.DoorMissingLine), "the missing door line");
    }

    [Fact]
    public void A_taken_item_is_hidden_on_the_other_clients_even_where_it_was_never_activated()
    {
        using var m = Online(out _, out _);
        var candidate = m.Runtime.FindByName("Key3A", includeInactive: true)!;
        Assert.False(candidate.ActiveSelf);
        // The item starts inactive, so it is switched on by hand first; otherwise the hide would
        // have nothing to change.
        candidate.SetActive(true);
        m.Deliver(PacketTypes.Type.RPC_TakeItem, new PacketsRPC.RPC_TakeItem(candidate.GetComponent<NetworkObject>()!.Identity), () => !candidate.ActiveSelf, "the hide");

        var hidden = m.Runtime.FindByName("Key1B", includeInactive: true)!;
        // This item was never switched on, so there is no change to wait for. The client runs for
        // a fixed span and the item must still be inactive.
        m.Server.Send(PacketTypes.Type.RPC_TakeItem, new PacketsRPC.RPC_TakeItem(hidden.GetComponent<NetworkObject>()!.Identity));
        m.Client.StepFor(150);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void Received_inventories_only_ever_add_to_the_local_player_s_keys_and_tools()
    {
        using var m = Online(out _, out _);
        var local = LocalInventory(m);
        // Key 5 and the crowbar are in neither packet below, so their survival shows that received
        // inventories are merged and do not replace what is held.
        local.DoorKeys[5] = true;
        local.crowbar = true;
        var remote = m.Runtime.FindAll<PlayerInventoryManager>().Single(static i => !i.IsLocalPlayer);

        // An entirely empty inventory goes first: it must not clear anything.
        var nothing = new PacketsRPC.RPC_InventoryChanged(new bool[10], false, false, false, false, false, false, false, false);
        var keys = new bool[10];
        keys[3] = true;
        // Carries key 3, the screwdriver (first flag) and the car key (last flag). Together with
        // key 5 already held, the keys must come out as 3 and 5.
        var some = new PacketsRPC.RPC_InventoryChanged(keys, true, false, false, false, false, false, false, true);
        m.Server.Send(PacketTypes.Type.RPC_InventoryChanged, nothing);
        m.Deliver(PacketTypes.Type.RPC_InventoryChanged, some, () => local.DoorKeys[3], "the merge");

        Assert.Equal([3, 5], Enumerable.Range(0, 10).Where(i => local.DoorKeys[i]));
        Assert.True(local.screwdriver && local.carKey && local.crowbar);
        Assert.False(local.fuseKey || local.cable || local.wheel || local.carBattery || local.fuseItem);
        // The packet names no player; it must reach the local inventory and leave the remote
        // body's keys alone.
        Assert.DoesNotContain(true, remote.DoorKeys);
    }

    [Fact]
    public void Taking_key_one_online_sends_the_whole_inventory_and_the_enemy_start_reliably_and_the_start_unlocks_door_one()
    {
        using var m = Online(out var door1, out var door4);
        var local = LocalInventory(m);
        // Filled in before the call because the packet carries the inventory's whole state: the
        // wheel has nothing to do with the key taken, yet must be sent along.
        local.DoorKeys[1] = true;
        local.wheel = true;
        var key = m.Runtime.FindByName("Key1A", includeInactive: true)!.GetComponent<NetworkObject>()!;

        GameManager.TakeItem(local, key);
        m.Client.StepUntil(() => m.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_StartEnemy), "the enemy start");
        var take = Assert.Single(m.Server.Records<PacketsCMD.CMD_TakeItem>(PacketTypes.Type.CMD_TakeItem));
        Assert.Equal(key.Identity, take.ItemID);
        Assert.Equal(10, take.keyId.Length);
        Assert.True(take.keyId[1] && take.wheel);
        Assert.False(take.carKey);
        // Info codes share one packet type, so the newest such packet is the start that was just
        // waited for.
        var start = m.Server.Packets.Last(static p => p.Bytes[0] == (byte)PacketTypes.Type.CMD_InfoCode);
        Assert.Equal(DeliveryMethod.ReliableUnordered, start.Method);
        // Online a key does not unlock its door when taken: the start does, on receipt.
        Assert.True(door1.locked);

        // Only the door numbered 1 reacts to the start notice; door 4 stays locked.
        m.Deliver(PacketTypes.Type.RPC_InfoCode, new PacketsRPC.RPC_InfoCode((byte)InfoCodeTypes.Type.RPC_StartEnemy), () => !door1.locked, "the enemy start notice");
        Assert.True(door4.locked);

        // Any other key sends no enemy start.
        GameManager.TakeItem(local, m.Runtime.FindByName("Key3A", includeInactive: true)!.GetComponent<NetworkObject>()!);
        m.Client.StepUntil(() => m.Server.Records<PacketsCMD.CMD_TakeItem>(PacketTypes.Type.CMD_TakeItem).Count == 2, "the second pickup");
        // Leaves time for a second start to arrive, so the single one counted below is final.
        m.Client.StepFor(100);
        Assert.Single(m.Server.InfoCodes(), static c => c == InfoCodeTypes.Type.CMD_StartEnemy);
    }

    [Fact]
    public void Single_player_pickup_of_a_key_unlocks_its_door_at_once_and_sends_nothing()
    {
        Door? door3 = null;
        using var m = new MatchFixture(singlePlayer: true, configure: _ => door3 = NetworkedDoor("Door3", 3, identity: 50));
        m.LoadMatch();
        // Connecting has already sent packets, so silence is measured against this count and not
        // against zero.
        int before = m.Server.Count;
        var inventory = m.Runtime.FindFirst<PlayerInventoryManager>()!;
        GameManager.TakeItem(inventory, m.Runtime.FindByName("Key1A", includeInactive: true)!.GetComponent<NetworkObject>()!);
        // The door's number is 3, so a key for number 1 leaves it locked and Key3B opens it. Its
        // identity, 50, plays no part in the match.
        Assert.True(door3!.locked);
        GameManager.TakeItem(inventory, m.Runtime.FindByName("Key3B", includeInactive: true)!.GetComponent<NetworkObject>()!);
        Assert.False(door3.locked);

        // The other senders are called offline as well, and the unchanged count after the wait
        // shows that none of them reached the server.
        GameManager.OpenDoor(door3.GetComponent<NetworkObject>()!, Vector3.Zero);
        GameManager.PutWheel();
        GameManager.ResurrectPlayer(1);
        m.Client.StepFor(150);
        Assert.Equal(before, m.Server.Count);
    }

    [Fact]
    public void Senders_carry_the_identity_and_the_opener_s_position()
    {
        using var m = Online(out var door1, out _);
        var networked = door1.GetComponent<NetworkObject>()!;
        GameManager.OpenDoor(networked, new Vector3(1.5f, 0, -2));
        GameManager.CloseDoor(networked);
        GameManager.UnLockDoor(networked);
        GameManager.CubBoardDoor(7);
        GameManager.HideInSomething(31);
        GameManager.ResurrectPlayer(32);
        // The resurrect call was made last, so its packet is the one waited for.
        m.Client.StepUntil(() => m.Server.Records<PacketsCMD.CMD_ResurrectPlayer>(PacketTypes.Type.CMD_OyuncuCanlandir).Count == 1, "the sends");

        var open = Assert.Single(m.Server.Records<PacketsCMD.CMD_OpenDoor>(PacketTypes.Type.CMD_OpenDoor));
        // The door is named by its identity, 40, and not by its number, 1; the position is the
        // opener's, passed through unchanged.
        Assert.Equal((40, 1.5f, 0f, -2f), (open.DoorID, open.UserPositionX, open.UserPositionY, open.UserPositionZ));
        Assert.Equal(40, Assert.Single(m.Server.Records<PacketsCMD.CMD_CloseDoor>(PacketTypes.Type.CMD_CloseDoor)).DoorID);
        Assert.Equal(40, Assert.Single(m.Server.Records<PacketsCMD.CMD_UnLockDoor>(PacketTypes.Type.CMD_UnLockDoor)).DoorID);
        Assert.Equal(7, Assert.Single(m.Server.Records<PacketsCMD.CMD_OpenCubBoardDoor>(PacketTypes.Type.CMD_OpenCubBoardDoor)).CubBoardDoor);
        // Hiding has no record of its own here; it goes out as an info code.
        Assert.Contains(InfoCodeTypes.Type.CMD_HideInSomething, m.Server.InfoCodes());
        Assert.Equal(32, m.Server.Records<PacketsCMD.CMD_ResurrectPlayer>(PacketTypes.Type.CMD_OyuncuCanlandir)[0].PlayerID);
    }

    [Fact]
    public void A_caught_player_s_body_is_marked_unconscious_on_the_others()
    {
        using var m = Online(out _, out _);
        var other = m.Body(32)!.Owner;
        // No body has identifier 77, so this packet must pass without effect and without stopping
        // the next one from being handled.
        m.Server.Send(PacketTypes.Type.RPC_KilledPlayer, new PacketsRPC.RPC_KilledPlayer(77));
        m.Deliver(PacketTypes.Type.RPC_KilledPlayer, new PacketsRPC.RPC_KilledPlayer(32), () => other.Tag == GameManager.UnconsciousTag, "the catch");
        Assert.Equal(GameManager.UnconsciousLayer, other.Layer);
        // The local body keeps its tag, so the mark lands only on the player named in the packet.
        Assert.Equal("Player", m.Body(31)!.Owner.Tag);
    }
}
