/*
 * Checks ManorMapLoader from two sides: what a correct map text turns into, and how a faulty one
 * is refused. The first test reads the small text map and compares the records with values that
 * can be worked out from its plan and lines. The fault tests change or remove one line of that
 * text, parse it, and look at the ManorMapException for the file, line, thing and problem. The
 * last test loads the default map and holds it to minimum contents, not to exact ones, so a
 * designer can add to it freely.
 */
using System.Numerics;
using Manor.Game.Map;
using Manor.Game.Match;

namespace Manor.Game.Tests.Map;

public sealed class ManorMapLoaderTests
{
    [Fact]
    public void A_small_map_reads_into_its_records()
    {
        var map = SmallMap.Load();

        // A room's place in this list is its index: Hall 0, Store 1, Garage 2. The room numbers of
        // doors, cupboards and lamps below refer to it.
        Assert.Equal(["Hall", "Store", "Garage"], map.Rooms.Select(r => r.Name));
        Assert.True(map.Rooms[2].IsGarage);
        Assert.Equal(new Manor.Engine.UI.Color32(0x40, 0x2a, 0x1c), map.Rooms[0].FloorColor);
        // The letter a fills columns 1 to 3 of plan rows 1 to 3, so 3 x 3 cells.
        Assert.Equal(9, map.Rooms[0].Cells.Count);

        // Numbered doors first, then the unnumbered one; sides and axis come from the plan.
        Assert.Equal(2, map.Doors.Count);
        // The digit 0 stands at column 4 of plan row 2, with a to its left and b to its right, so
        // the way through runs along X and joins rooms 0 and 1.
        var d0 = map.Doors[0];
        Assert.Equal((0, true, new GridCell(4, 2), true), (d0.Id, d0.Locked, d0.Cell, d0.AcrossX));
        Assert.Equal((0, 1), (d0.RoomA, d0.RoomB));
        // The plus sign at column 2 of row 4 has a above and c below, so the way through runs
        // along Z. Without a number the door gets id -1.
        var hallDoor = map.Doors[1];
        Assert.Equal((-1, false, new GridCell(2, 4), false, 0, 2), (hallDoor.Id, hallDoor.Locked, hallDoor.Cell, hallDoor.AcrossX, hallDoor.RoomA, hallDoor.RoomB));
        // By default a patrol point a cell and a half into each room.
        Assert.Equal([new Vector3(2.5f, 0, 3f), new Vector3(2.5f, 0, 6f)], hallDoor.PatrolPoints.Select(p => p.Position));

        // The two percent signs in plan row 7 are the garage's cells, and two cells of 1.0 make
        // the width of 2.
        Assert.Equal([new GridCell(3, 7), new GridCell(4, 7)], map.Garage.Cells);
        Assert.Equal(2f, map.Garage.Width);
        Assert.Equal(2, map.Garage.Room);

        var box = Assert.Single(map.Cupboards);
        // The id comes from key=0 on the cupboard's line, not from its place in the list. The room
        // comes from its position, which falls among the b cells.
        Assert.Equal(("box", true, true, 0, 1), (box.Name, box.Drawer, box.Locked, box.Id, box.Room));
        Assert.Equal(0f, box.Yaw);

        Assert.Equal(new Vector3(5.5f, 1.4f, 1.5f), map.FuseBox.Position);
        Assert.Equal(4, map.SpawnPoints.Count);
        Assert.Equal(new Vector3(1.5f, 0, 1.5f), map.SpawnPoints[0].Position);
        Assert.Equal(0f, map.SpawnPoints[0].Yaw);

        // One group for each item line, in the order of the text, which is why key0 is first and
        // carKey last.
        Assert.Equal(8, map.SpawnGroups.Count);
        var key = map.SpawnGroups[0];
        Assert.Equal(("key0", NetworkObject.Items.key0, 0), (key.Id, key.Kind, key.KeyIndex));
        var carKey = map.SpawnGroups[^1];
        Assert.Equal((NetworkObject.Items.carKey, -1), (carKey.Kind, carKey.KeyIndex));
        // The first place is a plain position, so it has no cupboard and holds -1. The second is
        // written in=box and holds the index of box in the cupboard list.
        Assert.Equal(-1, carKey.Candidates[0].Cupboard);
        Assert.Equal(0, carKey.Candidates[1].Cupboard);

        var lamp = Assert.Single(map.Lights);
        Assert.True(lamp.Flicker);
        Assert.Equal(0, lamp.Room);
        var table = Assert.Single(map.Furniture);
        Assert.Equal(new Vector3(0.6f, 0.78f, 0.6f), table.Size);
    }

    /// <summary>
    /// Each row picks its line by the start of the text, and the first match is the one changed.
    /// The start must therefore be long enough: "item fuse " keeps its trailing space because "item
    /// fuseKey" comes earlier in the map.
    /// </summary>
    public static TheoryData<string, string, string?, string, string> Faults => new()
    {
        // why, line to change, new text (null: removed), thing named, problem told
        { "a character outside the legend", "#aaa0bbb#", "#aaa0b?b#", "plan cell (6,2)", "not in the legend" },
        { "a door number used twice", "##+######", "##+##0###", "door 0", "appears twice" },
        { "a plan letter without a room", "room b", null, "plan letter 'b'", "has no room line" },
        { "a room letter not in the plan", "room b", "room z \"Attic\"", "room 'z' (Attic)", "appears nowhere" },
        { "a locked cupboard without its key", "cupboard box", "cupboard box drawer @5,0.75 facing S locked", "cupboard 'box'", "names no key" },
        { "a key number beyond the key array", "cupboard box", "cupboard box drawer @5,0.75 facing S locked key=12", "cupboard 'box'", "0 to 9" },
        { "a group with one place", "item key0", "item key0 key key=0 @1,1", "item group 'key0'", "two to four" },
        { "a group with five places", "item key0", "item key0 key key=0 @1,1 @2,1 @3,1 @1,2 @2,2", "item group 'key0'", "two to four" },
        { "an unknown item kind", "item fuse ", "item fuse lantern @1,3 @3,1", "item group 'fuse'", "not an item kind" },
        { "a place in a cupboard the map lacks", "item carKey", "item carKey carKey @1,3 in=chest", "item group 'carKey'", "'chest'" },
        { "a bed on a wall", "bed", "bed @4,1 facing S", "bed 1", "not on a room's floor" },
        { "a position that is no position", "enemy", "enemy @3;3", "enemy", "not a position" },
        { "a missing spawn", "spawn @2,2", null, "spawn", "four players need four" },
        { "an unknown kind of thing", "enemy", "ghost @3,3", "ghost", "not a kind of thing" },
        { "an unknown furniture kind", "furniture", "furniture Throne @3,1", "furniture 1 (Throne)", "not a known kind" },
        { "a door line for a door the plan lacks", "door 0", "door 5", "door 5", "names no door" },
        { "a locked unnumbered door", "door 0", "door @2,4 locked", "door at (2,4)", "only a numbered door" },
        { "two fuse boxes", "lamp", "fusebox @6,3 facing N", "fusebox", "exactly one" },
        { "a bad colour", "room a", "room a \"Hall\" floor=planks:#zz0000", "room 'a' (Hall)", "not a colour" },
        { "a key item beyond the key kinds", "item key0", "item key0 key key=8 @1,1 @3,3", "item group 'key0'", "0 to 6" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_the_file_the_line_and_the_thing(string why, string line, string? replacement, string thing, string problem)
    {
        // The number counts from one. For "#aaa0bbb#", the seventh line of the text, the index is
        // 6 and the number 7.
        var (text, number) = SmallMap.With(line, replacement);
        // A removed line is reported at the line that stands where the fault shows.
        var e = Assert.Throws<ManorMapException>(() => ManorMapLoader.Parse(text, SmallMap.File));

        Assert.Equal(SmallMap.File, e.File);
        Assert.Equal(thing, e.Thing);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The whole start of the message is fixed here, so a change to its wording or order breaks
        // this test even when the separate properties stay right.
        Assert.StartsWith($"{SmallMap.File}, line {e.Line}: {thing}: ", e.Message, StringComparison.Ordinal);
        // A replaced line must be reported exactly where it stands. A removed one has no line of
        // its own, so the number only has to lie inside the text: 36 lines less one gives 1 to 35.
        if (replacement is not null) Assert.True(number == e.Line, $"{why}: reported at line {e.Line}, not {number}");
        else Assert.InRange(e.Line, 1, text.Split('\n').Length);
    }

    [Fact]
    public void A_plan_split_in_two_rooms_of_one_letter_and_an_open_plan_are_refused()
    {
        // The new letter a lands at (7,5), far from the Hall's block in rows 1 to 3, so room a has
        // two parts that do not touch.
        var split = Assert.Throws<ManorMapException>(() => SmallMap.LoadWith("#ccccccc#", "#cccccca#"));
        Assert.Equal("room 'a' (Hall)", split.Thing);
        Assert.Contains("split in two", split.Problem, StringComparison.Ordinal);

        // Taking the plan line away leaves the rows of the plan with nothing to open them. The
        // line break in the search text keeps "planks" in the room line from matching.
        var open = Assert.Throws<ManorMapException>(() => ManorMapLoader.Parse(SmallMap.Text.Replace("plan\n", "cell 1\n", StringComparison.Ordinal), SmallMap.File));
        Assert.Contains("plan", open.Message, StringComparison.Ordinal);

        // Without its end line the plan runs on into the room lines, and the fault must be laid on
        // the plan and not on a room.
        var unterminated = Assert.Throws<ManorMapException>(() => ManorMapLoader.Parse(SmallMap.Text.Replace("\nend\n", "\n", StringComparison.Ordinal), SmallMap.File));
        Assert.Equal("plan", unterminated.Thing);
    }

    [Fact]
    public void A_missing_file_is_a_map_fault_not_a_crash()
    {
        // The fresh Guid makes a directory name that does not exist, so both the directory and the
        // file are missing.
        string path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "gone.map");
        var e = Assert.Throws<ManorMapException>(() => ManorMapLoader.LoadFile(path));
        // Only the file's name is reported, without the directory that led to it.
        Assert.Equal("gone.map", e.File);
    }

    [Fact]
    public void The_shipped_manor_has_what_the_match_needs()
    {
        var map = ManorMapLoader.LoadDefault();

        Assert.True(map.Rooms.Count(r => !r.IsGarage) >= 10);
        Assert.Single(map.Rooms, r => r.IsGarage);
        // Compares order as well as content: the numbered doors must be listed from 0 to 9 with no
        // gap.
        Assert.Equal(Enumerable.Range(0, 10), map.Doors.Where(d => d.IsNumbered).Select(d => d.Id));
        Assert.Contains(map.Doors, d => !d.IsNumbered);
        Assert.Contains(map.Doors, d => d.Locked);
        Assert.Contains(map.Cupboards, c => c.Locked);
        Assert.Contains(map.Cupboards, c => c.Drawer);
        Assert.Contains(map.Cupboards, c => !c.Drawer);
        Assert.True(map.Beds.Count >= 3);
        Assert.Equal(4, map.SpawnPoints.Count);
        Assert.All(map.Doors, d => Assert.NotEmpty(d.PatrolPoints));
        Assert.All(map.SpawnGroups, g => Assert.InRange(g.Candidates.Count, 2, 4));
        // Group ids must differ from one another, so the distinct count equals the full count.
        Assert.Equal(map.SpawnGroups.Count, map.SpawnGroups.Select(g => g.Id).Distinct().Count());
        Assert.True(map.Lights.Count >= map.Rooms.Count, "every room needs a lamp or more");
        // The count above could be met by many lamps in one room, so here each room is looked up
        // by its index.
        Assert.All(map.Rooms, r => Assert.Contains(map.Lights, l => l.Room == r.Index));
        foreach (var kind in new[] { "Wardrobe", "Painting", "Table", "Shelf" }) Assert.Contains(map.Furniture, f => f.Kind == kind);
        Assert.Equal(map.Garage.Room, map.Car.Room);
    }
}
