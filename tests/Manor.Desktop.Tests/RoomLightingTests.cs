using System.Numerics;
using Manor.Desktop.Drawing;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Tests;

public sealed class RoomLightingTests
{
    // The hall (x 0..10) and the study (x 11..17) with a doorway 1 wide, 2.2 high at z 2.5..3.5 in the wall x 10..11.
    private static RenderPortal Doorway()
    {
        var g = new RoomGraph();
        var hall = g.AddRoom("Hall", new Vector3(0, 0, 0), new Vector3(10, 3, 6));
        var study = g.AddRoom("Study", new Vector3(11, 0, 0), new Vector3(17, 3, 6));
        return g.AddDoorway(hall, study, new Vector3(10.5f, 0, 3), 1, 2.2f);
    }

    public static TheoryData<string, Vector3, float> Points => new()
    {
        // case, point in the study (engine space) lit by a lamp at (8, 2, 3) in the hall, light that gets there
        { "straight through the doorway", new(14, 1, 3), 1f },
        { "on the floor past the doorway", new(16.9f, 0.05f, 3.2f), 1f },
        { "behind the wall beside the doorway", new(12, 1, 0.5f), 0f },
        { "above the lintel's line", new(12, 2.9f, 3), 0f },
        { "on the hall's side of the doorway", new(9, 1, 3), 0f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_lamp_of_the_next_room_reaches_only_what_the_doorway_shows(string name, Vector3 point, float expected)
    {
        var gate = LightReach.For(Doorway());
        var lamp = new Vector3(8, 2, 3);
        float got = gate.Reaches(CoordinateSpace.ToRaylib(point), CoordinateSpace.ToRaylib(lamp));
        Assert.True(MathF.Abs(expected - got) < 1e-3f, $"{name}: {got}");
        // The shader's test in raylib space agrees with the doorway's own test in engine space.
        Assert.Equal(expected > 0.5f, Doorway().SegmentPasses(point, lamp));
        Assert.Equal(1f, LightReach.Direct.Reaches(CoordinateSpace.ToRaylib(point), CoordinateSpace.ToRaylib(lamp)));
    }

    [Fact]
    public void Lamps_flicker_within_bounds_each_on_its_own_beat_and_steady_lamps_do_not()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 2, 3);
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal(1f, LampFlicker.Scale(0, a, i * 0.05)));
        var sa = Enumerable.Range(0, 600).Select(i => LampFlicker.Scale(0.8f, a, i * 0.05)).ToArray();
        var sb = Enumerable.Range(0, 600).Select(i => LampFlicker.Scale(0.8f, b, i * 0.05)).ToArray();
        Assert.All(sa, v => Assert.InRange(v, 0.05f, 1f));
        Assert.True(sa.Max() - sa.Min() > 0.2f, "a flickering lamp changes");
        Assert.True(sa.Zip(sb).Count(p => MathF.Abs(p.First - p.Second) > 0.02f) > 300, "two lamps do not pulse together");
        Assert.Equal(sa[17], LampFlicker.Scale(0.8f, a, 17 * 0.05));
    }

    [Fact]
    public void Moving_one_static_renderer_dirties_only_the_rooms_it_leaves_and_joins()
    {
        using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
        var r1 = new SceneObject("Wall").AddComponent<MeshRenderer>();
        var r2 = new SceneObject("Chair").AddComponent<MeshRenderer>();
        var index = new StaticRoomIndex();
        index.Reset(4);
        Assert.Equal([0, 1, 2, 3, 4], index.TakeDirty());

        index.Place(r1, [1, 2, 2]);
        index.Place(r2, [3]);
        Assert.Equal([1, 2, 3], index.TakeDirty());
        Assert.Equal([1, 2], index.SlotsOf(r1));

        index.Place(r1, [2, 4]);
        Assert.Equal([1, 2, 4], index.TakeDirty());
        Assert.Empty(index.Members(1));
        Assert.Equal([r1], index.Members(4));

        index.Remove(r2);
        Assert.Equal([3], index.TakeDirty());
        index.Remove(r2);
        Assert.Empty(index.TakeDirty());
        Assert.Throws<ArgumentOutOfRangeException>(() => index.Place(r2, [5]));
    }

    [Fact]
    public void A_moving_model_merges_into_one_mesh_per_surface()
    {
        var door = SimpleModels.Find("Door")!;
        var items = new List<RenderItem>();
        RenderItem.ExpandModel(door, new Manor.Engine.Rendering.Material(new Manor.Engine.UI.Color32(58, 36, 24), "wood"), 0, Matrix4x4.Identity, items);
        Assert.Equal(door.Parts.Count, items.Count);
        var merged = StaticBatcher.Build(items);
        // The leaf takes the wood; the panels and the knobs have their own colours and share one plain surface.
        Assert.Equal(2, merged.Count);
        // Every part is there, each at the detail its size calls for (the knobs are small).
        Assert.Equal(items.Sum(i => ShapeGeometry.For(i.Shape, i.Scale).TriangleCount), merged.Sum(m => m.Mesh.TriangleCount));
        Assert.True(merged.Sum(m => m.Mesh.TriangleCount) < items.Sum(i => ShapeGeometry.For(i.Shape).TriangleCount), "the knobs are drawn at full detail");
    }
}
