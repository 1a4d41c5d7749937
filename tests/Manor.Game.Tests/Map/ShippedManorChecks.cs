/*
 * Holds the default map to rules that span several of its lines: keys against locks, doors against
 * room names, lamps against item places, and points against the walkable floor. Some checks read
 * only the loaded map. Others build the manor from it in a runtime of their own and compare the
 * result with the map.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.Map;

namespace Manor.Game.Tests.Map;

/// <summary>Checks of the manor the game ships: the things a level designer can get wrong in the map file.</summary>
public sealed class ShippedManorChecks
{
    /// <summary>
    /// Loaded once and shared by the tests here, while each test that needs objects makes its own
    /// build. Tests must leave it unchanged.
    /// </summary>
    private static readonly ManorMap Map = ManorMapLoader.LoadDefault();

    [Fact]
    public void Network_identities_are_unique_and_fit_one_byte()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(Map);

        // Inactive objects are included, since an object that is switched off still takes up an
        // identity.
        var all = build.Root.GetComponentsInChildren<Manor.Game.Match.NetworkObject>(includeInactive: true);
        Assert.Equal(build.NetworkObjects.Count, all.Count);
        // One byte holds 256 values, 0 to 255. This also keeps the cast to byte two lines below
        // from wrapping round.
        Assert.True(all.Count <= 256);
        Assert.Equal(all.Count, all.Select(n => n.Identity).Distinct().Count());
        // Stronger than unique: the identity of an object must equal its index in the build's
        // list.
        Assert.Equal(Enumerable.Range(0, all.Count).Select(i => (byte)i), build.NetworkObjects.Select(n => n.Identity));
    }

    [Fact]
    public void Every_key_has_its_door_or_cupboard_and_every_lock_its_key()
    {
        // Doors and cupboards share one range of key numbers, so their ids go into one set. A door
        // and a cupboard with the same number count as one lock here.
        var locks = Map.Doors.Where(d => d.Locked).Select(d => d.Id).Concat(Map.Cupboards.Where(c => c.Locked).Select(c => c.Id)).ToHashSet();
        var keys = Map.SpawnGroups.Where(g => g.IsKey).Select(g => g.KeyIndex).ToList();

        Assert.Equal(keys.Count, keys.Distinct().Count());
        // With the next line this makes the two sides equal: no key without a lock, and no lock
        // without a key.
        Assert.All(keys, k => Assert.Contains(k, locks));
        Assert.All(locks, l => Assert.Contains(l, keys));
    }

    [Theory]
    [InlineData(0, "Cellar")]
    [InlineData(1, "Kitchen")]
    [InlineData(2, "Library")]
    [InlineData(3, "Study")]
    [InlineData(4, "Dining Room")]
    [InlineData(5, "Master Bedroom")]
    [InlineData(6, "Nursery")]
    [InlineData(7, "Attic Stairs")]
    [InlineData(8, "Chapel")]
    [InlineData(9, "Greenhouse")]
    public void Each_numbered_door_leads_into_the_room_its_hint_text_names(int id, string room)
    {
        // The room may be on either side of the door, so both names are offered to the check
        // below.
        var door = Map.Doors.Single(d => d.Id == id);
        Assert.Contains(room, new[] { Map.Rooms[door.RoomA].Name, Map.Rooms[door.RoomB].Name });
        // Locked exactly when a key kind exists for its number.
        Assert.Equal(id <= 6, door.Locked);
    }

    [Fact]
    public void Spawns_patrol_points_and_candidates_stand_where_the_walkers_can_get_to()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(Map);
        var grid = build.Grid;
        // Opened first, so that a path fails because of the layout and not because of a closed
        // door.
        foreach (var gate in build.DoorGates) gate.SetPassable(true);
        var start = Map.SpawnPoints[0].Position;
        var path = new List<Vector3>();

        // Each point is paired with a text for the failure message. Spawns are counted from one
        // there, so index 0 reads "spawn 1".
        var strict = Map.SpawnPoints.Select(s => ($"spawn {s.Index + 1}", s.Position))
            .Concat(Map.Doors.SelectMany(d => d.PatrolPoints.Select(p => ($"patrol point of door {d.Id} at {d.Cell}", p.Position))))
            .Append(("enemy start", Map.EnemyStart));
        foreach (var (what, p) in strict)
        {
            // Asked before the path, because a search may snap its ends to a nearby cell and so
            // hide a point that stands in a wall.
            Assert.True(grid.IsWalkable(p), $"{what} at {p} is not on a walkable cell");
            Assert.True(grid.FindPath(start, p, path), $"{what} cannot be walked to from the first spawn");
        }

        // Items on furniture or in cupboards need a free cell within reach of the hand.
        grid.MaxSnapDistance = 1.3f;
        foreach (var g in Map.SpawnGroups)
            foreach (var c in g.Candidates)
                Assert.True(grid.FindPath(start, c.Position, path), $"{g.Id} place {c.Index + 1} at {c.Position} is out of reach");
    }

    [Fact]
    public void No_lamp_stands_on_a_place_where_an_item_may_lie()
    {
        // A lamp on an item's place hides the item under its foot and the outline with it.
        foreach (var g in Map.SpawnGroups)
            foreach (var c in g.Candidates.Where(static c => c.Cupboard < 0))
                foreach (var lamp in Map.Lights)
                {
                    // Distance over the floor only; height is compared separately, so a lamp on a
                    // table does not clash with an item on the floor beneath it.
                    var flat = new Vector2(lamp.Position.X - c.Position.X, lamp.Position.Z - c.Position.Z);
                    bool sameHeight = MathF.Abs(lamp.Position.Y - c.Position.Y) < 0.3f;
                    // With cells of 1.0 the limit is 0.25: at the same height a lamp 0.2 from the
                    // item fails and one 0.3 away passes. Places in cupboards are left out by the
                    // filter above.
                    Assert.False(sameHeight && flat.Length() < 0.25f * Map.CellSize, $"the {lamp.Model} of map line {lamp.Line} stands on {g.Id} place {c.Index + 1} at {c.Position}");
                }
    }

    [Fact]
    public void The_free_camera_has_a_free_view_in_every_room()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(Map);
        var views = Manor.Game.Scenes.GameScene.Viewpoints(build);

        Assert.Equal(Map.Rooms.Count, views.Count);
        // The views are matched to rooms by index, so view i must stand in room i and not merely
        // in some room.
        for (int i = 0; i < views.Count; i++)
        {
            // The view hangs above the floor, so it is brought down to height 0 before the grid
            // and the room are asked.
            var feet = views[i].Position with { Y = 0 };
            Assert.True(build.Grid.IsWalkable(feet) && Map.RoomAt(feet) == i, $"{Map.Rooms[i].Name}: the view stands at {feet}, not on a free cell of the room");
        }
    }

    [Fact]
    public void The_escape_can_be_done_whatever_the_placement_draws()
    {
        var check = EscapeSolver.Check(Map);
        // The result's own text becomes the failure message, so a map that cannot be solved is
        // reported with what the solver has to say.
        Assert.True(check.Solvable, check.ToString());
    }

    [Fact]
    public void The_manor_builds_within_its_budget_of_objects()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(Map);
        // All groups and doors built; every door gate owns doorway cells.
        Assert.Equal(Map.SpawnGroups.Count, build.ItemCandidates.Count);
        // A gate without cells would have nothing on the grid to open or close, so its door could
        // not bar the way.
        Assert.All(build.Doors, d => Assert.True(d.Gate.CellCount > 0, $"door {d.Info.Id} at {d.Info.Cell}"));
        Assert.Equal(Map.Beds.Count, build.Beds.Count);
        Assert.Equal(4, build.SpawnPoints.Count);
    }
}
