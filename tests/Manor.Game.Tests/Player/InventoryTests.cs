/*
 * Checks what picking up keys and tools does to the player's inventory, to the item itself, to the
 * hint line and to locked doors. The tests call the Take methods directly, so the hand's reach and
 * tag lookup play no part. A successful pickup sets a flag and deactivates the item, while a
 * refused one leaves the item active.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Tests.World;
using Manor.Game.Text;

namespace Manor.Game.Tests.Player;

public class InventoryTests
{
    [Fact]
    public void A_new_inventory_holds_ten_key_flags_and_no_tools()
    {
        using var fx = new WorldFixture();
        var inv = fx.MakePlayer(Vector3.Zero).Inventory;
        Assert.Equal(10, inv.DoorKeys.Length);
        Assert.DoesNotContain(true, inv.DoorKeys);
        Assert.False(inv.screwdriver || inv.fuseKey || inv.cable || inv.crowbar || inv.wheel || inv.carBattery || inv.fuseItem || inv.carKey || inv.madKit);
    }

    /// <summary>
    /// Builds a key whose number lives in Key.ID. The network type is key3 for any id, so only the
    /// ID ties a key to its flag, hint and door.
    /// </summary>
    private static SceneObject MakeKey(WorldFixture fx, int id)
    {
        var key = fx.Thing("Key", 1.5f, name: $"Key {id}");
        key.AddComponent<Key>().ID = id;
        key.AddComponent<NetworkObject>().TypeId = NetworkObject.Items.key3;
        return key;
    }

    [Fact]
    public void Taking_a_key_sets_its_flag_hides_it_and_shows_its_hint()
    {
        using var fx = new WorldFixture();
        var subtitle = fx.MakeSubtitles();
        var player = fx.MakePlayer(Vector3.Zero);
        var key = MakeKey(fx, 3);

        player.Inventory.TakeKey(key);

        Assert.True(player.Inventory.DoorKeys[3]);
        // Exactly one flag may be set, which rules out a pickup that also marks other keys.
        Assert.Equal(1, player.Inventory.DoorKeys.Count(k => k));
        Assert.False(key.ActiveSelf);
        Assert.Equal(LanguageTable.Manor().key[3].en, subtitle.Text);
    }

    [Theory]
    [InlineData(true, false, 1)]   // single player: the key's door is unlocked at once and one press opens it
    [InlineData(false, true, 2)]   // online: the key only lets its holder unlock it with a press
    public void Picking_up_a_key_unlocks_its_door_only_in_single_player(bool singlePlayer, bool lockedAfterPickup, int pressesToOpen)
    {
        using var fx = new WorldFixture();
        GameManager.SinglePlayer = singlePlayer;
        var player = fx.MakePlayer(Vector3.Zero);
        // A second locked door with id 2 shows that the pickup unlocks by matching number and not
        // every door.
        var other = fx.MakeDoor(new Vector3(5, 0, 5), 0, id: 2, locked: true, name: "Other door");
        var door = fx.MakeDoor(new Vector3(-5, 0, 5), 0, id: 3, locked: true, name: "Door 3");

        player.Inventory.TakeKey(MakeKey(fx, 3));

        Assert.Equal(lockedAfterPickup, door.locked);
        Assert.True(other.locked);
        int presses = 0;
        // The limit of three ends the loop if the door never opens; the count is then 3, which
        // matches neither expected value. Online, the first press unlocks and the second opens.
        while (!door.IsOpen && presses < 3)
        {
            player.Doors.OpenDoor(door.Owner);
            presses++;
        }
        Assert.Equal(pressesToOpen, presses);
    }

    [Fact]
    public void A_key_numbered_outside_the_inventory_is_left_where_it_lies()
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);
        // The flags run from 0 to 9, so 12 has no slot. The pickup must refuse it before hiding
        // the key, and leave a log line.
        var key = MakeKey(fx, 12);

        player.Inventory.TakeKey(key);

        Assert.True(key.ActiveSelf);
        Assert.DoesNotContain(true, player.Inventory.DoorKeys);
        Assert.Contains(fx.Host.LogLines, l => l.Contains("outside 0-9"));
    }

    [Fact]
    public void A_second_medical_kit_stays_where_it_is()
    {
        using var fx = new WorldFixture();
        var subtitle = fx.MakeSubtitles();
        var player = fx.MakePlayer(Vector3.Zero);
        var first = fx.Thing("madKit", 1f, name: "Kit 1");
        var second = fx.Thing("madKit", 2f, name: "Kit 2");

        player.Inventory.TakeMadKit(first);
        Assert.True(player.Inventory.madKit);
        Assert.False(first.ActiveSelf);
        Assert.Equal(LanguageTable.Manor().madKit.en, subtitle.Text);

        // The kit is a single flag, not a count, so with one already held the second must remain
        // active for later use.
        player.Inventory.TakeMadKit(second);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void The_crowbar_is_taken_every_time_with_its_hint()
    {
        using var fx = new WorldFixture();
        var subtitle = fx.MakeSubtitles();
        var player = fx.MakePlayer(Vector3.Zero);
        var bar = fx.Thing("crowBar", 1f);

        player.Inventory.TakeCrowbar(bar);

        Assert.True(player.Inventory.crowbar);
        Assert.False(bar.ActiveSelf);
        Assert.Equal(LanguageTable.Manor().crowBar.en, subtitle.Text);
    }
}
