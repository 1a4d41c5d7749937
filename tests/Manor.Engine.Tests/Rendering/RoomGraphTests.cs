/*
 * Checks the room graph: finding the room at a point, neighbours, the geometry of doorways and
 * their open state, refused input, and clearing on a scene load. Most tests start from Plan, which
 * returns a new graph with a hall, a closet inside it and a study across a gap of 1. Doorways are
 * added by the tests that need them, since neighbours across a thin wall are found from the boxes
 * alone.
 */
using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.Tests.Rendering;

public sealed class RoomGraphTests
{
    // A hall with a closet inside its box (the smaller box wins) and a study beyond a cell-thick wall.
    private static (RoomGraph G, RenderRoom Hall, RenderRoom Closet, RenderRoom Study) Plan()
    {
        var g = new RoomGraph();
        var hall = g.AddRoom("Hall", new Vector3(0, 0, 0), new Vector3(10, 3, 6));
        // The closet lies wholly inside the hall's box, with a volume of 12 against 180.
        var closet = g.AddRoom("Closet", new Vector3(8, 0, 4), new Vector3(10, 3, 6));
        var study = g.AddRoom("Study", new Vector3(11, 0, 0), new Vector3(17, 3, 6));
        return (g, hall, closet, study);
    }

    /// <summary>
    /// The point at x = 10.5 falls in the gap between hall and study, and y = 4 is above the
    /// ceiling at 3; both belong to no room.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, "Hall")]
    [InlineData(9f, 1f, 5f, "Closet")]
    [InlineData(12f, 1f, 3f, "Study")]
    [InlineData(10.5f, 1f, 3f, null)]
    [InlineData(5f, 4f, 3f, null)]
    public void A_point_is_in_the_smallest_room_box_that_holds_it(float x, float y, float z, string? expected)
    {
        var (g, _, _, _) = Plan();
        Assert.Equal(expected, g.RoomAt(new Vector3(x, y, z))?.Name);
    }

    [Fact]
    public void Rooms_across_a_wall_are_neighbours_and_far_rooms_are_not()
    {
        var (g, hall, _, study) = Plan();
        // Far begins 13 beyond the study's box, too far to be a neighbour without a doorway.
        var far = g.AddRoom("Far", new Vector3(30, 0, 0), new Vector3(36, 3, 6));
        Assert.Contains(study, g.NeighboursOf(hall));
        Assert.Contains(hall, g.NeighboursOf(study));
        Assert.DoesNotContain(far, g.NeighboursOf(study));
        Assert.Empty(g.NeighboursOf(far));

        // A doorway makes neighbours of rooms however far apart their boxes are.
        g.AddDoorway(study, far, new Vector3(17, 0, 3), 1, 2);
        Assert.Contains(far, g.NeighboursOf(study));
    }

    [Fact]
    public void A_doorway_stands_in_the_wall_between_its_rooms_and_follows_its_door()
    {
        var (g, hall, _, study) = Plan();
        bool open = false;
        // The position given is the foot of the opening, so the centre is half the height above
        // it, at 1.1. HalfU and HalfV are half the width and half the height. The delegate
        // captures the local variable, so setting it later opens the door.
        var p = g.AddDoorway(hall, study, new Vector3(10.5f, 0, 3), 1.2f, 2.2f, () => open);
        Assert.Equal(new Vector3(10.5f, 1.1f, 3), p.Center);
        // Only the axis is checked, because the normal may point to either side.
        Assert.Equal(1f, MathF.Abs(p.Normal.X), 4);
        Assert.Equal(0.6f, p.HalfU.Length(), 4);
        Assert.Equal(1.1f, p.HalfV.Length(), 4);
        Assert.Same(study, p.Other(hall));
        Assert.False(p.IsOpen);
        Assert.Null(g.OpenPortalBetween(hall, study, Vector3.Zero));
        open = true;
        Assert.Same(p, g.OpenPortalBetween(study, hall, Vector3.Zero));

        // Through the opening the segment passes; beside it, through the wall, it does not.
        Assert.True(p.SegmentPasses(new Vector3(8, 1, 3), new Vector3(13, 1, 3)));
        // The opening covers z 2.4 to 3.6 and y 0 to 2.2, so z = 1 is beside it and y = 2.6 above
        // it. The last segment ends at x = 9, before the doorway's plane at 10.5.
        Assert.False(p.SegmentPasses(new Vector3(8, 1, 1), new Vector3(13, 1, 1)));
        Assert.False(p.SegmentPasses(new Vector3(8, 2.6f, 3), new Vector3(13, 2.6f, 3)));
        Assert.False(p.SegmentPasses(new Vector3(8, 1, 3), new Vector3(9, 1, 3)));
    }

    [Fact]
    public void A_doorway_off_a_long_corridor_faces_across_the_corridor_wall()
    {
        // The corridor's centre is far to the west of the room's: only the boxes say the wall runs along x.
        var g = new RoomGraph();
        var corridor = g.AddRoom("Corridor", new Vector3(0, 0, 8), new Vector3(50, 3, 10));
        // The centres differ by 13 in x and only 5 in z, so their direction would suggest a wall
        // facing x. The boxes overlap in x and are apart in z, from 7 to 8, which gives the right
        // normal.
        var bedroom = g.AddRoom("Bedroom", new Vector3(33, 0, 1), new Vector3(43, 3, 7));
        var p = g.AddDoorway(corridor, bedroom, new Vector3(38.5f, 0, 7.5f), 1, 2.2f);
        Assert.Equal(1f, MathF.Abs(p.Normal.Z), 4);
        Assert.True(p.SegmentPasses(new Vector3(38.5f, 1, 9), new Vector3(38.5f, 1, 5)));
    }

    [Fact]
    public void Bad_rooms_and_doorways_are_refused_with_a_message()
    {
        var (g, hall, _, _) = Plan();
        var other = new RoomGraph().AddRoom("Elsewhere", Vector3.Zero, Vector3.One);
        Assert.Contains("itself", Assert.Throws<ArgumentException>(() => g.AddDoorway(hall, hall, Vector3.Zero, 1, 2)).Message);
        Assert.Contains("not a room of this graph", Assert.Throws<ArgumentException>(() => g.AddDoorway(hall, other, Vector3.Zero, 1, 2)).Message);
        // Both half axes run along x, so they span no rectangle.
        Assert.Contains("no area", Assert.Throws<ArgumentException>(() => g.AddPortal(hall, g.Rooms[2], Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, () => true)).Message);
        Assert.Contains("finite", Assert.Throws<ArgumentException>(() => g.AddRoom("Void", new Vector3(float.NaN), Vector3.One)).Message);
    }

    [Fact]
    public void A_scene_load_empties_the_rooms_of_the_last_scene()
    {
        using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
        SceneManager.Register("RoomGraphTests.A", r => r.GetSystem<RenderWorld>().Rooms.AddRoom("Old", Vector3.Zero, Vector3.One));
        SceneManager.Register("RoomGraphTests.B", _ => { });
        // Fetched once and used across both loads, so the checks also show that this same graph is
        // filled and then emptied rather than replaced.
        var rooms = rt.GetSystem<RenderWorld>().Rooms;
        Assert.True(rt.Scenes.LoadImmediately("RoomGraphTests.A"));
        Assert.Single(rooms.Rooms);
        int version = rooms.Version;
        Assert.True(rt.Scenes.LoadImmediately("RoomGraphTests.B"));
        Assert.Empty(rooms.Rooms);
        // Emptying the graph changes its version, so code that compares versions can notice the
        // new scene.
        Assert.NotEqual(version, rooms.Version);
    }
}
