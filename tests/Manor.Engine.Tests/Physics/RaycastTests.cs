/*
 * Tests ray and overlap queries against scenes of boxes, and the layer names and masks that filter
 * them. A fixed corridor of walls gives hand-computed hits for masks, triggers, lengths and
 * overlaps, while a random scene compares the world's answer with a loop over the boxes. Another
 * test changes a wall between queries, with a helper component doing the same inside a frame. Each
 * test that casts creates a runtime first, since the scene objects and the static queries work on
 * it. The layer used for filtering is registered once, by the static constructor.
 */
using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Tests.Physics;

using Physics = Manor.Engine.Physics.Physics;

public class RaycastTests
{
    /// <summary>
    /// A layer is a number from 0 to 31 and a mask has one bit per layer; the two must not be
    /// swapped in calls, although both are ints.
    /// </summary>
    private const int WallsLayer = 30;
    private const int WallsMask = 1 << WallsLayer;

    /// <summary>
    /// Runs before the first use of the class, so the name exists for the tests that look it up.
    /// Registrations outlive a single runtime, which the conflicts in the layer name test rely on.
    /// </summary>
    static RaycastTests() => Layers.Register(WallsLayer, "PhysicsTestWalls");

    /// <summary>
    /// Along +z from the origin: a trigger (face at 0.9), "Near" on Default (1.9), "Mid" on the test layer
    /// (3.9), "Far" on Ignore Raycast (5.9); "Side" stands between Near and Mid at x 2.5..3.5.
    /// </summary>
    private static void BuildCorridor()
    {
        Scene.Box("Gate", new Vector3(0, 1, 1), new Vector3(4, 2, 0.2f), trigger: true);
        Scene.Box("Near", new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f));
        Scene.Box("Mid", new Vector3(0, 1, 4), new Vector3(4, 2, 0.2f), layer: WallsLayer);
        Scene.Box("Far", new Vector3(0, 1, 6), new Vector3(4, 2, 0.2f), layer: Layers.IgnoreRaycast);
        // It spans z 2.5 to 3.5, clear of Near's back at 2.1 and Mid's front at 3.9, and lies too
        // far sideways to be met by rays along x = 0.
        Scene.Box("Side", new Vector3(3, 1, 3), new Vector3(1, 2, 1));
    }

    /// <summary>
    /// The last two columns are the name of the collider hit and its distance; a null name means a
    /// miss, and the distance is then not checked. Distances are face position minus origin: from z
    /// = 2, inside Near, the next face is Mid's at 3.9, hence 1.9. The sideways ray goes from x =
    /// -5 to Side's face at 2.5, hence 7.5. UseGlobal passes through the trigger here, while
    /// Collide reports it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, QueryTriggerInteraction, string?, float> Cases => new()
    {
        { "default mask: nearest solid", new(0, 1, 0), new(0, 0, 1), float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near", 1.9f },
        { "too short", new(0, 1, 0), new(0, 0, 1), 1.8f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, null, 0 },
        { "length reaching the face exactly", new(0, 1, 0), new(0, 0, 1), 1.9f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near", 1.9f },
        { "mask of one layer skips nearer walls", new(0, 1, 0), new(0, 0, 1), float.PositiveInfinity, WallsMask, QueryTriggerInteraction.UseGlobal, "Mid", 3.9f },
        { "explicit Ignore Raycast mask", new(0, 1, 0), new(0, 0, 1), float.PositiveInfinity, Physics.IgnoreRaycastLayer, QueryTriggerInteraction.UseGlobal, "Far", 5.9f },
        { "default mask leaves out Ignore Raycast", new(0, 1, 5), new(0, 0, 1), float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, null, 0 },
        { "all layers", new(0, 1, 5), new(0, 0, 1), float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "Far", 0.9f },
        { "triggers when asked", new(0, 1, 0), new(0, 0, 1), float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Gate", 0.9f },
        { "start inside a box skips it", new(0, 1, 2), new(0, 0, 1), float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Mid", 1.9f },
        { "pointing away", new(0, 1, 0), new(0, 0, -1), float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Collide, null, 0 },
        { "direction need not be unit", new(0, 1, 0), new(0, 0, 5), 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near", 1.9f },
        { "zero direction hits nothing", new(0, 1, 0), Vector3.Zero, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide, null, 0 },
        { "sideways between walls", new(-5, 1, 3), new(1, 0, 0), float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Side", 7.5f },
        { "empty mask", new(0, 1, 0), new(0, 0, 1), float.PositiveInfinity, 0, QueryTriggerInteraction.Collide, null, 0 },
        { "above the walls", new(0, 2.5f, 0), new(0, 0, 1), float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Collide, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_respects_mask_length_triggers_and_takes_the_nearest_hit(string why, Vector3 origin, Vector3 dir, float maxDistance, int mask,
        QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
        BuildCorridor();
        rt.StepFrames(1);

        bool hit = Physics.Raycast(origin, dir, out var info, maxDistance, mask, triggers);

        Assert.True(expected is not null == hit, why);
        // Leaving here on a miss also keeps the zero direction from reaching Normalize, which
        // would turn it into NaN.
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Owner.Name);
        Assert.Equal(distance, info.Distance, 4);
        var unit = Vector3.Normalize(dir);
        // Distance is measured in world units along the normalized direction, so a direction of
        // length 5 still gives 1.9 for Near.
        Assert.True(Vector3.Distance(origin + unit * distance, info.Point) < 1e-4f, why);
        // The rays that hit meet their face head on, so the normal must be the reversed direction.
        // A slanted case added to the table would fail here.
        Assert.True(Vector3.Distance(-unit, info.Normal) < 1e-4f, $"{why}: normal {info.Normal}");
    }

    /// <summary>
    /// The ray comes from x = -5 towards a unit cube at the origin. A flat face is met at 0.5
    /// before the centre, giving 4.5; turned by 45 degrees, an edge sticks out by half the
    /// diagonal, √0.5 or about 0.707, giving about 4.293. A parent scale of 2 doubles both offsets.
    /// </summary>
    public static TheoryData<string, Vector3, float, float> Rotations => new()
    {
        { "square", new(0, 0, 0), 1f, 4.5f },
        { "yaw 90", new(0, 90, 0), 1f, 4.5f },
        { "yaw 45 shows an edge", new(0, 45, 0), 1f, 5f - MathF.Sqrt(0.5f) },
        { "roll 45 shows an edge", new(0, 0, 45), 1f, 5f - MathF.Sqrt(0.5f) },
        { "parent scale 2", new(0, 0, 0), 2f, 4f },
        { "parent scale 2 and yaw 45", new(0, 45, 0), 2f, 5f - 2f * MathF.Sqrt(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Turned_and_scaled_boxes_are_hit_as_oriented_boxes(string why, Vector3 euler, float parentScale, float distance)
    {
        using var rt = Runtime.Create();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(parentScale);
        Scene.Box("Cube", Vector3.Zero, Vector3.One, euler: euler, parent: parent.Transform);

        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit), why);
        Assert.Equal(distance, hit.Distance, 4);
        // Near the corner of the square (x = -0.5, z = 0.45) a diamond is not there yet.
        if (parentScale == 1f) Assert.Equal(euler.Y != 45f, Physics.Raycast(new Vector3(-5, 0, 0.45f), Vector3.UnitX, out _, 4.6f));
    }

    [Fact]
    public void Broad_phase_finds_the_same_nearest_hit_as_testing_every_collider()
    {
        using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 7 });
        // The fixed seed makes a failure repeatable. Adding, removing or reordering draws changes
        // the whole scene and the rays after it.
        var rnd = new Random(7);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 200; i++)
        {
            var pos = new Vector3(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 6, rnd.NextSingle() * 40 - 20);
            var size = new Vector3(0.2f + rnd.NextSingle() * 3, 0.2f + rnd.NextSingle() * 3, 0.2f + rnd.NextSingle() * 3);
            // About a quarter of the boxes are tilted about x, and about a third get a yaw off the
            // quarter turns, so the mix holds both axis-aligned and oriented boxes.
            var euler = new Vector3(rnd.Next(4) == 0 ? rnd.NextSingle() * 360 : 0, rnd.Next(4) * 90 + (rnd.Next(3) == 0 ? rnd.NextSingle() * 90 : 0), 0);
            boxes.Add(Scene.Box($"B{i}", pos, size, layer: rnd.Next(3) == 0 ? WallsLayer : 0, euler: euler));
        }
        rt.StepFrames(1);

        int hits = 0;
        for (int r = 0; r < 2000; r++)
        {
            // Origins reach 5 units beyond the box centres on each side, so rays start outside the
            // scene as well as among and inside boxes.
            var origin = new Vector3(rnd.NextSingle() * 50 - 25, rnd.NextSingle() * 6, rnd.NextSingle() * 50 - 25);
            var dir = Vector3.Normalize(new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() - 0.5f, rnd.NextSingle() * 2 - 1));
            float length = rnd.Next(2) == 0 ? float.PositiveInfinity : rnd.NextSingle() * 20;
            int mask = rnd.Next(3) == 0 ? WallsMask : Physics.DefaultRaycastLayers;

            BoxCollider? best = null;
            float bestT = float.PositiveInfinity;
            foreach (var b in boxes)
            {
                // The collider's own Raycast takes no mask, so the reference loop has to apply the
                // layer filter itself.
                if (((mask >> b.Owner.Layer) & 1) == 0) continue;
                if (b.Raycast(origin, dir, out var h, length) && h.Distance < bestT)
                {
                    bestT = h.Distance;
                    best = b;
                }
            }

            bool got = Physics.Raycast(origin, dir, out var hit, length, mask);
            // Hit or miss and the distance are compared, but not which box was hit, so two boxes
            // at the same distance may be resolved either way.
            Assert.Equal(best is not null, got);
            if (best is null) continue;
            hits++;
            Assert.Equal(bestT, hit.Distance, 4);
        }
        // Agreement on misses alone would prove little, so a minimum number of real hits is
        // required.
        Assert.True(hits > 300, $"only {hits} rays hit; the scene does not exercise the tree");
    }

    [Fact]
    public void Moved_disabled_and_destroyed_colliders_are_seen_as_they_are_now()
    {
        using var rt = Runtime.Create();
        var wall = Scene.Box("Wall", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The wall is 1 thick, so its near face lies half a unit before its centre: 4.5 here, then
        // 2.5 and 7.5 after the moves.
        Assert.Equal(4.5f, hit.Distance, 4);

        // Between frames every query reads the transforms afresh.
        wall.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(2.5f, hit.Distance, 4);

        // Inside a frame, after a component moved the wall and asked for a sync.
        var mover = new SceneObject("Mover").AddComponent<MoveAndCast>();
        // The component uses this reference without a null check in its first update, so it must
        // be set before the frame is stepped.
        mover.Wall = wall.Transform;
        rt.StepFrames(1);
        Assert.Equal(7.5f, mover.SeenDistance, 4);

        wall.Enabled = false;
        // Disabling the collider and deactivating its owner are separate switches; each must hide
        // the wall at once, and undoing the first must bring it back.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.Owner.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.Owner.SetActive(true);
        SceneObject.Destroy(wall.Owner);
        // A destroyed wall is gone from queries immediately, before any frame runs. Its removal
        // from the world's collider list is checked after the next frame.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        rt.StepFrames(1);
        Assert.DoesNotContain(rt.GetSystem<PhysicsWorld>().Colliders, c => c.Owner.Name == "Wall");
    }

    private sealed class MoveAndCast : Component
    {
        public Transform? Wall;
        /// <summary>
        /// Stays at 0 until the first update, and becomes -1 if the ray misses, so neither can pass
        /// for the expected 7.5.
        /// </summary>
        public float SeenDistance;

        protected override void OnUpdate()
        {
            Wall!.Position = new Vector3(0, 0, 8);
            // Must come between the move and the cast: the query is made in the same frame, and
            // the sync is what makes the new position count.
            Physics.SyncTransforms();
            SeenDistance = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit) ? hit.Distance : -1;
        }
    }

    [Fact]
    public void Raycast_all_and_overlaps_report_every_collider_they_touch()
    {
        using var rt = Runtime.Create();
        BuildCorridor();

        var all = Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, Physics.AllLayers);
        // Hits are expected nearest first. Far is included because the mask has all layers, while
        // the trigger is left out by the default trigger setting.
        Assert.Equal(["Near", "Mid", "Far"], all.Select(h => h.Collider.Owner.Name));
        Assert.Equal([1.9f, 3.9f, 5.9f], all.Select(h => MathF.Round(h.Distance, 4)));

        var buffer = new RaycastHit[2];
        // Four colliders lie on this ray but the buffer holds two: the count returned is what was
        // written, and the nearest two are kept.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, buffer, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(["Gate", "Near"], buffer.Select(h => h.Collider.Owner.Name));

        // From z = 3 the faces of Near and Mid are 0.9 away, Side 2.5.
        var sphere = Physics.OverlapSphere(new Vector3(0, 1, 3), 1.2f);
        // Names are sorted before comparing, so the test does not depend on the order in which
        // overlaps are returned.
        Assert.Equal(["Mid", "Near"], sphere.Select(c => c.Owner.Name).Order());
        // The sphere spans z 1 to 2; the trigger's back at 1.1 and Near's front at 1.9 are both
        // 0.4 from its centre.
        Assert.Equal(["Gate", "Near"], Physics.OverlapSphere(new Vector3(0, 1, 1.5f), 0.5f, queryTriggers: QueryTriggerInteraction.Collide).Select(c => c.Owner.Name).Order());
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 1, 3), 0.85f));

        // A thin box between the walls reaches Side (x from 2.5) only once turned a quarter.
        var half = new Vector3(0.1f, 0.5f, 0.45f);
        // Unturned, the box reaches x = 2.2 + 0.1 = 2.3. A quarter turn about y swaps its x and z
        // half sizes, so it reaches 2.65 and crosses Side's face at 2.5.
        Assert.Empty(Physics.OverlapBox(new Vector3(2.2f, 1, 3), half, Quaternion.Identity));
        Assert.Equal(["Side"], Physics.OverlapBox(new Vector3(2.2f, 1, 3), half, MathX.FromEuler(0, 90, 0)).Select(c => c.Owner.Name));
        // The query box lies wholly inside Mid, so being contained counts as touching, without any
        // faces crossing.
        Assert.Equal(["Mid"], Physics.OverlapBox(new Vector3(0, 1, 4), new Vector3(0.1f), Quaternion.Identity, WallsMask).Select(c => c.Owner.Name));
    }

    [Fact]
    public void Layer_names_make_masks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal(-1, Layers.NameToLayer("No such layer"));
        // The unknown name must add no bit. Its lookup gives -1, and in C# shifting 1 by -1 sets
        // bit 31, so it can't simply be shifted into the mask.
        Assert.Equal((1 << 0) | (1 << WallsLayer), LayerMask.GetMask("Default", "PhysicsTestWalls", "No such layer"));
        Assert.Equal(~(1 << 2), Physics.DefaultRaycastLayers);

        // Repeating the same number and name is accepted. The calls after it must throw: a second
        // name for a taken number, a new name for a built-in layer, and a name already held by
        // another number.
        Layers.Register(WallsLayer, "PhysicsTestWalls");
        Assert.Throws<InvalidOperationException>(() => Layers.Register(WallsLayer, "Another name"));
        Assert.Throws<InvalidOperationException>(() => Layers.Register(2, "Mine now"));
        Assert.Throws<InvalidOperationException>(() => Layers.Register(29, "PhysicsTestWalls"));

        LayerMask mask = LayerMask.GetMask("PhysicsTestWalls");
        // Contains takes a layer number, not a mask.
        Assert.True(mask.Contains(WallsLayer));
        Assert.False(mask.Contains(0));
    }
}
