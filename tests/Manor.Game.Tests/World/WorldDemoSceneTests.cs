/*
 * Plays through the demo room from start to finish: the hand button on a locked door, taking the
 * key, then the hand button again to swing the door open. The scene comes from
 * WorldDemoScene.Build, and the test finds the parts it needs in the runtime after a few frames.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Scenes;
using Manor.Game.World;
using Manor.Testing;

namespace Manor.Game.Tests.World;

public class WorldDemoSceneTests
{
    [Fact]
    public void In_the_demo_room_the_hand_unlocks_with_the_key_and_the_door_swings_away_from_the_player()
    {
        using var fx = new WorldFixture();
        WorldDemoScene.Build(fx.Runtime);
        fx.Step(3);
        var actions = fx.Runtime.FindFirst<PlayerActions>()!;
        var door = fx.Runtime.FindFirst<Door>()!;
        var hand = fx.Runtime.FindByName(WorldDemoScene.HandButtonName, includeInactive: true)!;
        Assert.True(hand.ActiveSelf);

        // Locked: the rattle and the door's hint, no opening.
        actions.Hand();
        Assert.True(door.lockend);
        Assert.False(door.IsOpen);
        Assert.True(fx.Runtime.FindByName(WorldDemoScene.SubtitleName, includeInactive: true)!.ActiveSelf);

        var key = fx.Runtime.FindFirst<Key>()!;
        Assert.True(key.GetComponent<Engine.Rendering.Outline>()!.DrawsAnything);
        actions.PlayerInventory!.TakeKey(key.Owner);
        Assert.False(door.locked);

        fx.StepSeconds(1);
        var leaf = door.Owner.Transform.Find("Leaf")!;
        // A local point near the leaf's free edge. The same point is transformed again after the
        // swing, so the difference is purely the door's movement.
        var edgeBefore = leaf.TransformPoint(new Vector3(0.9f, 1f, 0));
        actions.Hand();
        fx.StepSeconds(1.1);
        Assert.True(door.IsOpen);
        var edge = leaf.TransformPoint(new Vector3(0.9f, 1f, 0));
        var player = actions.Transform.Position;
        // The edge must end more than 0.6 units further along +z than the door's own position, and
        // further from the player than before.
        Assert.True(edge.Z > door.Transform.Position.Z + 0.6f, $"the free edge went to {edge}, the player stands at {player}");
        Assert.True(Vector3.Distance(edge, player) > Vector3.Distance(edgeBefore, player));
    }
}
