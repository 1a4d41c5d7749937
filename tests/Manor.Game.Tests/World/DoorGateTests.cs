using System.Numerics;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;
using Manor.Game.World;

namespace Manor.Game.Tests.World;

/// <summary>The door in a doorway owns its grid cells: open it lets the enemy's paths through, shut it stops them.</summary>
public sealed class DoorGateTests : IDisposable
{
    private readonly WorldFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A corridor of five cells, the doorway in the middle one, its door closed.</summary>
    private (NavGrid Grid, Door Door) Corridor(bool locked = false)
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
    public void Opening_frees_the_doorway_at_once_and_closing_blocks_it_again()
    {
        var (grid, door) = Corridor();
        Assert.Equal(1, door.Gate!.CellCount);
        Assert.False(Through(grid));

        door.Open(new Vector3(0.5f, 0, 0.5f));
        Assert.True(door.Gate.IsPassable);
        Assert.True(Through(grid));
        _fx.StepSeconds(2);
        Assert.True(door.IsOpen);

        door.Close();
        Assert.False(door.Gate.IsPassable);
        Assert.False(Through(grid));
        _fx.StepSeconds(2);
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
