/*
 * Checks which lamps are chosen to light a room, in what order, and by which path. Plan builds
 * three rooms in a row with one door, and its Choose method passes the room graph, the lamps and a
 * viewer to LightChoice and returns the filled list. Results are compared through Source, the
 * index of the lamp in the list passed in, so the order of the lamps in each test matters. The
 * last test also covers choosing without any room graph.
 */
using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.Tests.Rendering;

public sealed class LightChoiceTests
{
    // Hall (x 0..10) and study (x 11..17) share a wall with a door at z 3; the cellar (x 18..24) is
    // beyond the study's far wall with no doorway.
    private sealed class Plan
    {
        public readonly RoomGraph G = new();
        public readonly RenderRoom Hall, Study, Cellar;
        /// <summary>
        /// The doorway's delegate reads this field whenever it is called, so a test can open or
        /// shut the door after the plan is built. It starts shut.
        /// </summary>
        public bool DoorOpen;

        public Plan()
        {
            Hall = G.AddRoom("Hall", new Vector3(0, 0, 0), new Vector3(10, 3, 6));
            Study = G.AddRoom("Study", new Vector3(11, 0, 0), new Vector3(17, 3, 6));
            Cellar = G.AddRoom("Cellar", new Vector3(18, 0, 0), new Vector3(24, 3, 6));
            G.AddDoorway(Hall, Study, new Vector3(10.5f, 0, 3), 1, 2.2f, () => DoorOpen);
        }

        /// <summary>
        /// Without a viewer the lamps are ranked as seen from the centre of the room.
        /// </summary>
        public List<ChosenLight> Choose(RenderRoom room, IReadOnlyList<RoomLight> lights, int max = 4, Vector3? viewer = null)
        {
            var into = new List<ChosenLight>();
            LightChoice.Choose(G, lights, room, viewer ?? room.Center, max, into);
            return into;
        }
    }

    [Fact]
    public void A_room_is_lit_by_its_own_lamps_and_by_the_next_room_only_through_an_open_door()
    {
        var p = new Plan();
        var lights = new[]
        {
            new RoomLight(new Vector3(8, 2, 3), 6, 1, p.Hall),
            new RoomLight(new Vector3(14, 2, 3), 6, 1, p.Study),
            new RoomLight(new Vector3(21, 2, 3), 6, 1, p.Cellar),
        };
        var shut = p.Choose(p.Study, lights);
        Assert.Equal([1], shut.Select(c => c.Source));
        Assert.Equal(LightPath.Direct, shut[0].Path);
        Assert.Null(shut[0].Gate);

        p.DoorOpen = true;
        var open = p.Choose(p.Study, lights);
        // The study's own lamp stays ahead of the one that comes through the door.
        Assert.Equal([1, 0], open.Select(c => c.Source));
        Assert.Equal(LightPath.ThroughDoorway, open[1].Path);
        Assert.Same(p.G.Portals[0], open[1].Gate);
        // The cellar lamp, behind a wall with no doorway, never lights the study.
        Assert.DoesNotContain(open, c => c.Source == 2);
        // The door is still open here and works in both directions: the hall now gets its own lamp
        // first and the study's second.
        Assert.Equal([0, 1], p.Choose(p.Hall, lights).Select(c => c.Source));
        Assert.Equal([2], p.Choose(p.Cellar, lights).Select(c => c.Source));
    }

    /// <summary>
    /// The doorway is at x = 10.5 and spans z 2.5 to 3.5. The lamp at x = 2 is 8.5 away with a
    /// range of 6. The lamp at (9.5, 2, 0.2) is 1.5 from the study's box, within its range of 1.6,
    /// but about 2.5 from the opening, so it must not count.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool> Reaches => new()
    {
        // case, lamp in the hall, range, strength, lights the study through the open door
        { "near the door", new(8, 2, 3), 6f, 1f, true },
        { "range short of the study", new(2, 2, 3), 6f, 1f, false },
        { "range short of the doorway, though the study's corner is near", new(9.5f, 2, 0.2f), 1.6f, 1f, false },
        { "switched off", new(8, 2, 3), 6f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_lamp_of_the_next_room_must_reach_the_doorway(string name, Vector3 at, float range, float strength, bool lit)
    {
        var p = new Plan { DoorOpen = true };
        var chosen = p.Choose(p.Study, [new RoomLight(at, range, strength, p.Hall)]);
        Assert.True(lit == (chosen.Count == 1), name);
    }

    [Fact]
    public void Own_lamps_come_first_then_the_strongest_for_the_viewer_and_no_more_than_the_limit()
    {
        var p = new Plan { DoorOpen = true };
        var lights = new List<RoomLight>
        {
            new(new Vector3(9.5f, 2, 3), 8, 3, p.Hall),   // bright, but from the next room
            new(new Vector3(12, 2, 1), 4, 0.5f, p.Study),
            new(new Vector3(16, 2, 5), 4, 1, p.Study),
            new(new Vector3(14, 2, 3), 4, 0.8f, p.Study),
        };
        var chosen = p.Choose(p.Study, lights, max: 3, viewer: new Vector3(14, 1.6f, 3));
        // The viewer is within range 4 of all three study lamps, and they rank by strength 1, 0.8,
        // 0.5 although lamp 3 is the closest. The hall lamp has strength 3 and is still the one
        // dropped by the limit.
        Assert.Equal([2, 3, 1], chosen.Select(c => c.Source));
        Assert.All(chosen, c => Assert.Equal(LightPath.Direct, c.Path));
        Assert.Equal([2, 3, 1, 0], p.Choose(p.Study, lights, max: 8, viewer: new Vector3(14, 1.6f, 3)).Select(c => c.Source));
        Assert.Empty(p.Choose(p.Study, lights, max: 0));

        // A lamp far behind the viewer's back loses to a dimmer one close by.
        var far = new List<RoomLight> { new(new Vector3(16.5f, 2, 5.5f), 1, 5, p.Study), new(new Vector3(11.5f, 2, 0.5f), 1, 1, p.Study) };
        // The viewer is about 7 from the lamp of strength 5 and 0.4 from the lamp of strength 1,
        // both with range 1. Distance only moves the strong lamp down the order; it is still
        // chosen.
        Assert.Equal([1, 0], p.Choose(p.Study, far, viewer: new Vector3(11.5f, 1.6f, 0.5f)).Select(c => c.Source));
    }

    [Fact]
    public void Lamps_outside_every_room_light_the_rooms_they_reach_and_without_rooms_all_light_directly()
    {
        var p = new Plan();
        var porch = new RoomLight(new Vector3(-1, 2, 3), 3, 1, null);
        // The porch lamp is 1 from the hall's box and 12 from the study's, with a range of 3.
        Assert.Single(p.Choose(p.Hall, [porch]));
        Assert.Empty(p.Choose(p.Study, [porch]));

        var into = new List<ChosenLight>();
        LightChoice.ChooseAnywhere([porch, new RoomLight(new Vector3(50, 2, 3), 3, 2, null), new RoomLight(Vector3.Zero, 3, 0, null)], new Vector3(-1, 1.6f, 3), 4, into);
        // The lamp at x = 50 is kept, though the viewer is far outside its range, while the one
        // with zero strength is left out.
        Assert.Equal([0, 1], into.Select(c => c.Source));
        Assert.All(into, c => Assert.Equal(LightPath.Direct, c.Path));
    }
}
