/*
 * Presses the player's hand in small built worlds and checks which object reacts. A player stands
 * at the origin, objects are laid out along +Z, and Actions.Hand picks its target from what lies
 * ahead and acts by its tag. The results are read from the door, the cupboard, the inventory and
 * the active flags.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Tests.World;

namespace Manor.Game.Tests.Player;

public class HandTests
{
    [Fact]
    public void The_hand_opens_a_door_within_reach_and_ignores_one_beyond()
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);
        var far = fx.MakeDoor(new Vector3(0, 0, 3.4f), 0, name: "Far door");
        player.Actions.Hand();
        Assert.False(far.IsOpen);

        // Together the two doors bracket the reach: one placed at 2 opens, one at 3.4 stays shut.
        var near = fx.MakeDoor(new Vector3(0, 0, 2f), 0, name: "Near door");
        player.Actions.Hand();
        Assert.True(near.IsOpen);
        Assert.False(far.IsOpen);
    }

    [Fact]
    public void The_hand_runs_the_row_of_the_tag_it_hits()
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);

        var key = fx.Thing("Key", 1.5f);
        key.AddComponent<Key>().ID = 4;
        key.AddComponent<NetworkObject>();
        player.Actions.Hand();
        Assert.True(player.Inventory.DoorKeys[4]);
        // A taken item must go inactive, because the next one is placed at the same distance of
        // 1.5.
        Assert.False(key.ActiveSelf);

        var kit = fx.Thing("madKit", 1.5f);
        player.Actions.Hand();
        Assert.True(player.Inventory.madKit);
        Assert.False(kit.ActiveSelf);

        var bar = fx.Thing("crowBar", 1.5f);
        player.Actions.Hand();
        Assert.True(player.Inventory.crowbar);
        Assert.False(bar.ActiveSelf);

        var cupboard = fx.MakeCupboard(new Vector3(0, 1.6f, 1.5f), new Vector3(0, 90, 0), drawer: false);
        fx.Step();
        player.Actions.Hand();
        Assert.True(cupboard.open);
    }

    [Fact]
    public void An_untagged_object_in_front_shields_what_lies_behind_it()
    {
        using var fx = new WorldFixture();
        var player = fx.MakePlayer(Vector3.Zero);
        // The chair at 1 stands between the player and the key at 2.
        fx.Thing("Untagged", 1f, name: "Chair");
        var key = fx.Thing("Key", 2f);
        key.AddComponent<Key>().ID = 2;

        player.Actions.Hand();

        Assert.True(key.ActiveSelf);
        Assert.DoesNotContain(true, player.Inventory.DoorKeys);
    }
}
