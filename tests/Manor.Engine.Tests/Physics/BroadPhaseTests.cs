using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Tests.Physics;

using Physics = Manor.Engine.Physics.Physics;

/// <summary>The broad phase must never change which collider a ray hits: every layout is checked against testing each box alone.</summary>
public class BroadPhaseTests
{
    /// <summary>A 30 x 4 x 30 room (floor, ceiling, outer walls) with inner walls and props, some turned.</summary>
    private static List<BoxCollider> Room(Random rnd)
    {
        var boxes = new List<BoxCollider>
        {
            Scene.Box("Floor", new Vector3(0, -0.25f, 0), new Vector3(30, 0.5f, 30)),
            Scene.Box("Ceiling", new Vector3(0, 4.25f, 0), new Vector3(30, 0.5f, 30)),
            Scene.Box("WallN", new Vector3(0, 2, 15), new Vector3(30, 4, 0.3f)),
            Scene.Box("WallS", new Vector3(0, 2, -15), new Vector3(30, 4, 0.3f)),
            Scene.Box("WallE", new Vector3(15, 2, 0), new Vector3(0.3f, 4, 30)),
            Scene.Box("WallW", new Vector3(-15, 2, 0), new Vector3(0.3f, 4, 30)),
        };
        for (int i = 0; i < 150; i++)
        {
            bool wall = i % 5 == 0;
            var size = wall ? new Vector3(2 + rnd.NextSingle() * 6, 4, 0.2f) : new Vector3(0.3f + rnd.NextSingle() * 1.5f, 0.3f + rnd.NextSingle() * 1.5f, 0.3f + rnd.NextSingle() * 1.5f);
            var pos = new Vector3(rnd.NextSingle() * 28 - 14, size.Y / 2, rnd.NextSingle() * 28 - 14);
            float yaw = rnd.Next(3) == 0 ? rnd.NextSingle() * 360 : rnd.Next(4) * 90;
            boxes.Add(Scene.Box($"P{i}", pos, size, euler: new Vector3(0, yaw, 0)));
        }
        return boxes;
    }

    /// <summary>Forty boxes of different sizes and turns around one centre: no split plane separates them.</summary>
    private static List<BoxCollider> SharedCentre(Random rnd)
    {
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
            boxes.Add(Scene.Box($"S{i}", new Vector3(0, 1, 0), new Vector3(0.5f + i * 0.3f, 0.2f + rnd.NextSingle(), 0.5f + rnd.NextSingle() * 8), euler: new Vector3(0, rnd.NextSingle() * 360, 0)));
        return boxes;
    }

    /// <summary>Boxes growing by a tenth each along x, so cost-based splits peel off one at a time: a tree far deeper than log n.</summary>
    private static List<BoxCollider> Staircase(Random rnd)
    {
        var boxes = new List<BoxCollider>();
        float x = 0, size = 0.2f;
        for (int i = 0; i < 160; i++)
        {
            boxes.Add(Scene.Box($"T{i}", new Vector3(x, 0, (rnd.NextSingle() - 0.5f) * size), new Vector3(size, size, size)));
            x += size * 0.9f;
            size *= 1.1f;
        }
        return boxes;
    }

    public static TheoryData<string> Layouts => new() { "room", "shared centre", "staircase" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Nearest_hit_matches_testing_every_box_also_after_boxes_turn(string layout)
    {
        using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 3 });
        var rnd = new Random(3);
        var boxes = layout switch
        {
            "room" => Room(rnd),
            "shared centre" => SharedCentre(rnd),
            _ => Staircase(rnd),
        };
        var bounds = boxes[0].Bounds;
        foreach (var b in boxes) bounds = bounds.Encapsulate(b.Bounds);
        rt.StepFrames(1);

        int hits = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int r = 0; r < 700; r++)
            {
                // Origins inside the layout's bounds, so big boxes around them are always in play.
                var origin = bounds.Min + bounds.Size * new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle());
                var dir = Vector3.Normalize(new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1));
                float length = rnd.Next(3) == 0 ? rnd.NextSingle() * 10 : float.PositiveInfinity;
                float expected = float.PositiveInfinity;
                foreach (var b in boxes)
                    if (b.Raycast(origin, dir, out var h, length) && h.Distance < expected) expected = h.Distance;

                bool got = Physics.Raycast(origin, dir, out var hit, length);
                Assert.True(float.IsFinite(expected) == got, $"{layout}, round {round}, ray {r}: world says {got}");
                if (!got) continue;
                hits++;
                Assert.Equal(expected, hit.Distance, 4);
            }
            // Turn a few boxes in place: the tree is refitted (or rebuilt once loose) and must still find everything.
            for (int i = 0; i < boxes.Count; i += 7) boxes[i].Transform.Rotate(new Vector3(0, 35, 0));
            rt.StepFrames(1);
        }
        Assert.True(hits > 300, $"only {hits} rays hit; the layout does not exercise the tree");
    }

    public static TheoryData<string, Vector3, Vector3> FaceRays => new()
    {
        { "along the +x face", new(1, 0, -3), Vector3.UnitZ },
        { "along the -x face", new(-1, 0, -3), Vector3.UnitZ },
        { "along the +y face", new(0, 1, -3), Vector3.UnitZ },
        { "along the -y face", new(0, -1, -3), Vector3.UnitZ },
        { "along the +z face", new(-3, 0, 1), Vector3.UnitX },
        { "along the -z face", new(-3, 0, -1), Vector3.UnitX },
    };

    /// <summary>A ray running exactly in the plane of a face touches the box where it enters; the world agrees with the box on every axis.</summary>
    [Theory]
    [MemberData(nameof(FaceRays))]
    public void Ray_along_a_face_is_hit_as_the_box_itself_reports(string why, Vector3 origin, Vector3 dir)
    {
        using var rt = Runtime.Create();
        var box = Scene.Box("Cube", Vector3.Zero, new Vector3(2, 2, 2));
        Scene.Box("Elsewhere", new Vector3(40, 0, 40), Vector3.One);

        Assert.True(box.Raycast(origin, dir, out var own), why);
        Assert.True(Physics.Raycast(origin, dir, out var hit), why);
        Assert.Same(box, hit.Collider);
        Assert.Equal(own.Distance, hit.Distance, 5);
    }
}
