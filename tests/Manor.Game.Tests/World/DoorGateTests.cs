using System.Numerics;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;
using Manor.Game.World;

namespace Manor.Game.Tests.World;

/// <summary>
/// The door in a doorway owns its grid cells. The enemy may plan through a shut door (its door pause opens
/// it when it gets there) but never through a locked one.
/// </summary>
public sealed class DoorGateTests : IDisposable
{
    private readonly WorldFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A corridor of five cells, the doorway in the middle one, its door shut.</summary>
    private (NavGrid Grid, Door Door) Corridor(bool locked)
    {
        var walk = new bool[5, 1];
        for (int x = 0; x < 5; x++) walk[x, 0] = true;
        var grid = NavGrid.FromMap(walk, Vector3.Zero, 1f);
        var gate = new DoorGate(grid, new Aabb(new Vector3(2.1f, 0, 0.1f), new Vector3(2.9f, 2, 0.9f)), passable: false);
        var door = _fx.MakeDoor(new Vector3(2.5f, 0, 0.5f), 90, locked: locked);
        door.Gate = gate;
        _fx.Step();
        return (grid, door);
    }

    private static bool Through(NavGrid grid) => grid.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 0.5f), new List<Vector3>());

    [Fact]
    public void A_locked_door_blocks_the_doorway_until_it_is_unlocked_and_a_shut_door_does_not()
    {
        var (grid, door) = Corridor(locked: true);
        Assert.Equal(1, door.Gate!.CellCount);
        Assert.False(Through(grid));

        door.locked = false;
        _fx.Step();
        Assert.True(Through(grid));

        door.Open(new Vector3(0.5f, 0, 0.5f));
        _fx.StepSeconds(2);
        door.Close();
        _fx.StepSeconds(2);
        Assert.False(door.IsOpen);
        Assert.True(Through(grid));

        door.locked = true;
        _fx.Step();
        Assert.False(Through(grid));
    }

    [Fact]
    public void A_locked_door_tried_without_its_key_keeps_the_way_shut()
    {
        var (grid, door) = Corridor(locked: true);
        var me = _fx.MakePlayer(new Vector3(0.5f, 0, 0.5f), yaw: 90);
        Physics.SyncTransforms();

        me.Doors.OpenDoor(door.Owner);
        _fx.StepSeconds(1);

        Assert.False(door.IsOpen);
        Assert.False(Through(grid));
    }
}
