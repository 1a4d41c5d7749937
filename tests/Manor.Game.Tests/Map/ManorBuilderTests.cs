/*
 * Builds manors from the small test map or the default map and checks the result that
 * ManorBuilder.Build returns: network identities, tags and layers, navigation, rooms and portals,
 * and the poses of doors and cupboards. Each test creates a Runtime first, because Build takes
 * only the map and puts its objects and navigation grid into that runtime. Doors tie several parts
 * together: the gate of a door decides both whether the grid lets a path through and whether the
 * portal between its rooms counts as open.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Map;
using Manor.Game.Match;

namespace Manor.Game.Tests.Map;

public sealed class ManorBuilderTests
{
    [Fact]
    public void Identities_run_doors_garage_door_cupboards_items_in_group_order_then_the_plank()
    {
        using var rt = Runtime.Create();
        var map = SmallMap.Load();
        var build = ManorBuilder.Build(map);

        // Written in the order in which identities are given out, so an entry's index is its
        // expected identity. With the small map's two doors, they take 0 and 1, the garage door
        // takes 2 and the cupboards start at 3.
        var expected = new List<(SceneObject Object, NetworkObject.Items Kind)>();
        expected.AddRange(build.Doors.Select(d => (d.Leaf, NetworkObject.Items.door)));
        expected.Add((build.GarageDoor.Leaf, NetworkObject.Items.door));
        expected.AddRange(build.Cupboards.Select(c => (c.Object, NetworkObject.Items.CubBoardDoor)));
        foreach (var g in build.ItemCandidates) expected.AddRange(g.Candidates.Select(c => (c.Object, g.Info.Kind)));
        expected.Add((build.Plank.Object, NetworkObject.Items.wood));

        // Equal counts come first, since the loop below walks only the expected list and would
        // miss extra objects at the end.
        Assert.Equal(expected.Count, build.NetworkObjects.Count);
        // Door 0 (numbered) comes before the unnumbered hall door.
        Assert.Equal([0, -1], build.Doors.Select(d => d.Info.Id));
        for (int i = 0; i < expected.Count; i++)
        {
            var n = expected[i].Object.GetComponent<NetworkObject>();
            Assert.NotNull(n);
            Assert.Same(n, build.NetworkObjects[i]);
            Assert.Equal((byte)i, n.Identity);
            Assert.Equal(expected[i].Kind, n.TypeId);
        }
        // Items of the key group carry the key kind of their number.
        Assert.All(build.ItemCandidates[0].Candidates, c => Assert.Equal(NetworkObject.Items.key0, c.Network!.TypeId));
    }

    [Fact]
    public void Objects_carry_the_tags_and_layers_the_match_reads()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(SmallMap.Load());

        Assert.All(build.Doors, d => Assert.Equal(("Door", ManorLayers.Doors), (d.Leaf.Tag, d.Leaf.Layer)));
        Assert.Equal(("GarageDoor", ManorLayers.Doors), (build.GarageDoor.Leaf.Tag, build.GarageDoor.Leaf.Layer));
        Assert.Equal("wood", build.Plank.Object.Tag);
        Assert.All(build.Cupboards, c => Assert.Equal("cupBoardDoor", c.Object.Tag));
        Assert.All(build.Beds, b => Assert.Equal("Bed", b.Object.Tag));
        Assert.Equal("Fuse", build.FuseBox.Object.Tag);
        Assert.Equal(("car", "wheelSocket", "baterySocket"), (build.Car.Object.Tag, build.Car.Wheel.Tag, build.Car.Battery.Tag));
        // The sockets for the wheel and the fuses exist from the start but are not drawn, so a
        // missing part can be told by its hidden renderer.
        Assert.False(build.Car.Wheel.GetComponent<MeshRenderer>()!.Visible);
        Assert.False(build.FuseBox.Fuses[0].GetComponent<MeshRenderer>()!.Visible);

        // Single after Distinct throws if the candidates of one group differ in tag, so this also
        // checks that each group is uniform.
        var tags = build.ItemCandidates.ToDictionary(g => g.Info.Id, g => g.Candidates.Select(c => c.Object.Tag).Distinct().Single());
        Assert.Equal("Key", tags["key0"]);
        Assert.Equal("fuseKey", tags["fuseKey"]);
        Assert.Equal("fuseItem", tags["fuse"]);
        Assert.Equal("screwdriverr", tags["screwdriver"]);
        Assert.Equal("crowBar", tags["crowbar"]);
        Assert.Equal("wheel", tags["wheel"]);
        Assert.Equal("bateryCar", tags["batery"]);
        Assert.Equal("carKey", tags["carKey"]);

        // Candidates wait inactive for the placement; every interactive thing can be hit by the hand ray.
        Assert.All(build.ItemCandidates.SelectMany(g => g.Candidates), c => Assert.False(c.Object.ActiveSelf));
        var hittable = build.Doors.Select(d => d.Leaf).Concat(build.Cupboards.Select(c => c.Object)).Concat(build.Beds.Select(b => b.Object))
            .Concat(build.ItemCandidates.SelectMany(g => g.Candidates.Select(c => c.Object)))
            .Concat([build.FuseBox.Object, build.Car.Object, build.Car.Wheel, build.Car.Battery, build.Plank.Object, build.GarageDoor.Leaf]);
        // The list mixes active objects with the inactive item candidates; each must already have
        // its collider before it is switched on.
        Assert.All(hittable, o => Assert.NotNull(o.GetComponent<Collider>()));
        Assert.All(build.SpawnPoints.Concat(build.PatrolPoints.SelectMany(p => p)), t => Assert.Equal(ManorLayers.IgnoreRaycast, t.Owner.Layer));
        // The drawer's item rides with the drawer front; spawn poses keep the facing.
        var inDrawer = build.ItemCandidates.Single(g => g.Info.Id == "carKey").Candidates[1].Object;
        Assert.Same(build.Cupboards[0].Object.Transform, inDrawer.Transform.Parent);
        Assert.Equal(0f, build.SpawnPoints[0].EulerAngles.Y, 3);
    }

    [Fact]
    public void The_grid_is_built_with_the_scene_and_doorways_start_closed()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(SmallMap.Load());
        var nav = rt.GetSystem<NavigationSystem>();

        Assert.Same(build.Grid, nav.Grid);
        // An agent plans on it at once: a grid made lazily from the colliders would let it through the
        // closed door, whose leaf does not block navigation.
        var enemy = new SceneObject("Enemy");
        enemy.Transform.Position = build.Map.SpawnPoints[0].Position;
        var agent = enemy.AddComponent<NavAgent>();
        // The agent stands in the hall and the target is in the store, so planning has to fail
        // while door 0 is closed.
        Assert.False(agent.SetDestination(build.Map.CellCenter(6, 3)));
        // Asked again after planning, because that is the moment when a lazily made grid would
        // have replaced the built one.
        Assert.Same(build.Grid, nav.Grid);
        // The extra gate belongs to the garage door, which is not in Doors.
        Assert.Equal(build.Doors.Count + 1, build.DoorGates.Count);
        // A gate that covers no cells could neither close nor open anything, and the passable flag
        // alone would not show it.
        Assert.All(build.Doors, d => Assert.True(d.Gate.CellCount > 0));
        Assert.All(build.DoorGates, g => Assert.False(g.IsPassable));

        var hall = build.Map.SpawnPoints[0].Position;
        var store = build.Map.CellCenter(6, 3);
        var garage = build.Map.CellCenter(1, 6);
        // One list serves all the searches; the walkability check further down reads what the last
        // one, from hall to garage, left in it.
        var path = new List<Vector3>();
        Assert.False(build.Grid.FindPath(hall, store, path));
        Assert.False(build.Grid.FindPath(hall, garage, path));

        // Door 0 joins hall and store only; the hall door alone opens the garage.
        build.Doors[0].Gate.SetPassable(true);
        Assert.True(build.Grid.FindPath(hall, store, path));
        Assert.False(build.Grid.FindPath(hall, garage, path));
        // Door 0 is still open here, but the check before has shown that it does not help toward
        // the garage.
        build.Doors[1].Gate.SetPassable(true);
        Assert.True(build.Grid.FindPath(hall, garage, path));
        // Paths keep out of walls and furniture: every corner stands on a walkable cell.
        Assert.All(path, p => Assert.True(build.Grid.IsWalkable(p), $"{p}"));
        Assert.False(build.Grid.IsWalkable(build.Map.CellCenter(3, 1)), "under the table");
    }

    [Fact]
    public void Rooms_portals_and_lamps_are_described_for_the_renderer()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(SmallMap.Load());
        var zones = build.Zones;

        Assert.Equal(3, zones.Rooms.Count);
        // Every static renderer of the structure and furniture has a room, and it is the room it stands in.
        var statics = build.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.IsStatic).ToList();
        // Without this an empty list would let the loop pass with nothing checked.
        Assert.NotEmpty(statics);
        foreach (var r in statics)
        {
            int room = zones.RoomOf(r.Owner);
            Assert.True(room >= 0, $"{r.Owner.Name} has no room");
            // Both directions must agree: the object's room index, and that room's own list of
            // statics.
            Assert.Contains(r.Owner, zones.Rooms[room].Statics);
            var p = r.Owner.Transform.Position;
            // Walls stand on the edge of a room, hence the 0.6 margin. Height is clamped to 0 to 3
            // so that only the plan position decides for things slightly below the floor or above
            // the ceiling; a y of -0.1 is tested as 0.
            Assert.True(zones.Rooms[room].Bounds.Expand(0.6f).Contains(p with { Y = Math.Clamp(p.Y, 0, 3) }), $"{r.Owner.Name} at {p} is outside {zones.Rooms[room].Name}");
        }
        // So has every solid collider (walls, floors, furniture, beds, cupboards, the car).
        Assert.All(build.Root.GetComponentsInChildren<BoxCollider>().Where(c => c.BlocksNavigation), c => Assert.True(zones.RoomOf(c.Owner) >= 0, c.Owner.Name));

        Assert.Equal(3, zones.Portals.Count);
        var door0 = zones.Portals[0];
        Assert.Equal((0, 0, 1), (door0.Door, door0.RoomA, door0.RoomB));
        Assert.Equal(1, door0.Other(0));
        // Room 2 is not on this portal, and the answer is -2 because -1 is already a valid far
        // side, as the garage portal below shows.
        Assert.Equal(-2, door0.Other(2));
        var garage = zones.Portals[2];
        // The garage portal has no numbered door and no room on its far side, so both are -1.
        Assert.Equal((-1, 2, -1), (garage.Door, garage.RoomA, garage.RoomB));
        Assert.True(door0.Opening.Contains(build.Doors[0].Info.Center with { Y = 1 }));

        Assert.False(door0.IsOpen);
        // Only the gate is changed; the portal must follow it without being told.
        build.Doors[0].Gate.SetPassable(true);
        Assert.True(door0.IsOpen);

        var lamp = Assert.Single(zones.Lamps);
        Assert.Equal(0, lamp.Room);
        Assert.Same(lamp.Light, build.Lamps[0].Light);
    }

    /// <summary>
    /// With the small map's 21 objects, 58 groups of four make 253. A last group of three gives
    /// 256, which just fills identities 0 to 255, and a last group of four gives 257, one too many.
    /// </summary>
    [Theory]
    [InlineData(58, 3, true)]
    [InlineData(58, 4, false)]
    public void A_map_with_more_networked_objects_than_one_byte_numbers_is_refused_before_anything_is_built(int groups, int lastPlaces, bool fits)
    {
        // The small map has 21 networked objects; each extra group adds its places.
        var extra = Enumerable.Range(0, groups).Select(i => $"item extra{i} madkit @1,1 @2,1 @3,1 @1,2")
            .Append("item last madkit " + string.Join(' ', new[] { "@1,1", "@2,1", "@3,1", "@1,2" }.Take(lastPlaces)));
        var map = ManorMapLoader.Parse(SmallMap.Text + "\n" + string.Join('\n', extra), SmallMap.File);
        using var rt = Runtime.Create();

        if (fits)
        {
            var build = ManorBuilder.Build(map);
            Assert.Equal(256, build.NetworkObjects.Count);
            Assert.Equal(255, build.NetworkObjects[^1].Identity);
            return;
        }
        // Parsing has already accepted the map, so the limit is enforced by Build.
        var e = Assert.Throws<ManorMapException>(() => ManorBuilder.Build(map));
        Assert.Equal("network objects", e.Thing);
        Assert.Contains("257", e.Problem, StringComparison.Ordinal);
        // An empty runtime shows that the count is checked before the first object is made, so a
        // refusal leaves nothing to clean up.
        Assert.Empty(rt.Objects);
    }

    /// <summary>Where a leaf runs (its local -z) when its yaw is <paramref name="yaw"/>.</summary>
    private static Vector3 LeafAt(float yaw) => Vector3.Transform(-Vector3.UnitZ, MathX.FromEuler(0, yaw, 0));

    [Fact]
    public void Every_door_leaf_spans_its_doorway_and_swings_away_from_whoever_opens_it()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(ManorMapLoader.LoadDefault());
        foreach (var door in build.Doors)
        {
            var info = door.Info;
            var t = door.Leaf.Transform;
            // The direction through the doorway, pointing from room A to room B; the checks below
            // measure sides along it.
            var normal = info.AcrossX ? Vector3.UnitX : Vector3.UnitZ;
            string what = $"door {info.Id} at {info.Cell}";
            // Right axis along the doorway's normal, toward room B.
            Assert.True(Vector3.Dot(t.Right, normal) > 0.999f, $"{what}: right axis {t.Right}");
            // One cell from the doorway's centre along the normal must already lie in room B.
            Assert.Equal(info.RoomB, build.Map.RoomAt(info.Center + normal * build.Map.CellSize));
            // Closed, the leaf runs from the hinge jamb across the opening to the other jamb.
            var latch = t.Position + LeafAt(t.EulerAngles.Y) * 0.9f;
            // Hinge and latch are 0.9 apart, so a centred leaf has each end 0.45 from the middle.
            // The limit of 0.5 leaves little play, and a leaf running the wrong way from its hinge
            // fails.
            Assert.True(Vector3.Distance(latch, info.Center) < 0.5f && Vector3.Distance(t.Position, info.Center) < 0.5f, $"{what}: leaf from {t.Position} to {latch}");
            Assert.Equal(0.9f, Vector3.Distance(latch, t.Position), 3);

            // Opened from either side (a quarter turn by the sign of the opener's side), it ends on the other side.
            foreach (float side in new[] { 1f, -1f })
            {
                var opener = info.Center + normal * side;
                // The sign tells the opener's side as seen from the hinge, not from the doorway's
                // centre.
                float forwardAmount = Vector3.Dot(t.Right, Vector3.Normalize(opener - t.Position));
                float openYaw = t.EulerAngles.Y + (forwardAmount >= 0 ? 90f : -90f);
                // With a normal of +X and the opener on side 1, the amount is positive and the yaw
                // grows by 90. The leaf must then point to -X, giving -1 times 1, or -1. From side
                // -1 it points to +X and the product is again -1.
                Assert.True(Vector3.Dot(LeafAt(openYaw), normal) * side < -0.99f, $"{what} opened from side {side} swings toward the opener");
            }
        }
    }

    [Fact]
    public void Cupboard_fronts_have_their_world_pose_as_local_pose_and_open_outward()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(ManorMapLoader.LoadDefault());
        foreach (var c in build.Cupboards)
        {
            var t = c.Object.Transform;
            var info = c.Info;
            var facing = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(0, info.Yaw, 0));
            // World and local position agree only while the parents add no offset, which lets
            // OpenPos be compared with local values below.
            Assert.Equal(t.Position, t.LocalPosition);
            Assert.Equal(info.Yaw, t.LocalEulerAngles.Y, 2);
            if (info.Drawer)
            {
                Assert.True(info.StartsOpen, "a drawer's first use pulls it out");
                // For a drawer OpenPos is a position, so its difference from the closed pose is
                // the way it travels.
                var pulled = info.OpenPos - t.LocalPosition;
                Assert.Equal(CupboardInfo.DrawerTravel, pulled.Length(), 3);
                Assert.True(Vector3.Dot(Vector3.Normalize(pulled), facing) > 0.999f, $"{info.Name} pulls out along its front");
            }
            else
            {
                Assert.False(info.StartsOpen);
                // For a hinged front OpenPos holds angles instead, with the open yaw in Y. It must
                // be kept within 0 to 360, so a quarter turn back from 0 has to be stored as 270
                // and not as -90.
                Assert.InRange(info.OpenPos.Y, 0f, 360f);
                // A cupboard leaf runs along its local +x, unlike a room door, whose leaf runs
                // along -z.
                var leaf = Vector3.Transform(Vector3.UnitX, MathX.FromEuler(0, info.OpenPos.Y, 0));
                // A dot product above 0.9 allows the open leaf to stand up to about 26 degrees off
                // the cupboard's facing.
                Assert.True(Vector3.Dot(leaf, facing) > 0.9f, $"{info.Name} opens outward: leaf {leaf}, front {facing}");
            }
        }
    }
}
