using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.Tests.Rendering;

public sealed class PortalCullerTests
{
    // Three rooms in a row along +z (engine forward), each 6 deep with a cell-thick wall between:
    // A (z 0..6), B (z 7..13), C (z 14..20); doorways at x = 3 (A-B) and at x = xBC (B-C). D lies east of A.
    private sealed class Plan
    {
        public readonly RoomGraph G = new();
        public readonly RenderRoom A, B, C, D;
        public bool AB = true, BC = true, AD = true;

        public Plan(float xBC = 3)
        {
            A = G.AddRoom("A", new Vector3(0, 0, 0), new Vector3(6, 3, 6));
            B = G.AddRoom("B", new Vector3(0, 0, 7), new Vector3(6, 3, 13));
            C = G.AddRoom("C", new Vector3(0, 0, 14), new Vector3(6, 3, 20));
            D = G.AddRoom("D", new Vector3(7, 0, 0), new Vector3(13, 3, 6));
            G.AddDoorway(A, B, new Vector3(3, 0, 6.5f), 1, 2.2f, () => AB);
            G.AddDoorway(B, C, new Vector3(xBC, 0, 13.5f), 1, 2.2f, () => BC);
            G.AddDoorway(A, D, new Vector3(6.5f, 0, 3), 1, 2.2f, () => AD);
        }

        public string Seen(Vector3 eye, Vector3 lookAt)
        {
            var culler = new PortalCuller();
            var rot = MathX.LookRotation(lookAt - eye, Vector3.UnitY);
            culler.Cull(G, eye, rot, 60, 16f / 9f, 0.05f);
            return string.Concat(culler.Visible.Select(r => r.Name).OrderBy(n => n));
        }
    }

    public static TheoryData<string, Vector3, Vector3, bool, bool, string> Views => new()
    {
        // case, eye, look at, A-B open, B-C open, rooms seen
        { "down the row through both doorways", new(3, 1.6f, 1), new(3, 1.4f, 20), true, true, "ABC" },
        { "the first door shut", new(3, 1.6f, 1), new(3, 1.4f, 20), false, true, "A" },
        { "the second door shut", new(3, 1.6f, 1), new(3, 1.4f, 20), true, false, "AB" },
        { "looking back, away from every doorway", new(3, 1.6f, 5), new(3, 1.6f, 0), true, true, "A" },
        { "from B, both ways", new(3, 1.6f, 7.5f), new(3, 1.6f, 12), true, true, "BC" },
        { "standing in the doorway", new(3, 1.6f, 6.5f), new(3, 1.6f, 12), true, true, "ABC" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Rooms_are_seen_only_through_open_doorways_in_view(string name, Vector3 eye, Vector3 lookAt, bool ab, bool bc, string seen)
    {
        var plan = new Plan { AB = ab, BC = bc, AD = false };
        Assert.True(seen == plan.Seen(eye, lookAt), name);
    }

    [Fact]
    public void A_room_behind_a_second_doorway_outside_the_first_one_stays_hidden()
    {
        // The B-C doorway is off to the side: from deep in A, looking straight through A-B, it cannot show.
        var offset = new Plan(xBC: 5.4f) { AD = false };
        Assert.Equal("AB", offset.Seen(new Vector3(5.5f, 1.6f, 0.5f), new Vector3(3, 1.6f, 6.5f)));
        // The same doorway in line with the first shows C.
        var inLine = new Plan(xBC: 3) { AD = false };
        Assert.Equal("ABC", inLine.Seen(new Vector3(3, 1.6f, 0.5f), new Vector3(3, 1.6f, 6.5f)));
    }

    [Fact]
    public void The_rectangle_of_a_room_seen_through_a_doorway_is_the_doorway_on_screen()
    {
        var plan = new Plan { AD = false };
        var culler = new PortalCuller();
        culler.Cull(plan.G, new Vector3(3, 1.1f, 1), Quaternion.Identity, 60, 1, 0.05f);
        Assert.Equal(ScreenRect.Full, culler.RectOf(plan.A));
        var r = culler.RectOf(plan.B);
        // The doorway is 1 wide and 2.2 high at 5.5 ahead, centred on the view: tan 30 = 0.577.
        float half = 0.5f / 5.5f / MathF.Tan(MathF.PI / 6);
        Assert.Equal(-half, r.MinX, 3);
        Assert.Equal(half, r.MaxX, 3);
        Assert.Equal(1.1f / 5.5f / MathF.Tan(MathF.PI / 6), r.MaxY, 3);
        Assert.Same(plan.A, culler.CameraRoom);
        Assert.Equal(ScreenRect.Empty, culler.RectOf(plan.D));
    }

    [Fact]
    public void A_camera_outside_every_room_sees_them_all_and_a_ring_of_open_doors_ends()
    {
        var plan = new Plan();
        Assert.Equal("ABCD", plan.Seen(new Vector3(-20, 1.6f, 3), new Vector3(3, 1.6f, 3)));
        // A ring of rooms with every door open is walked once, not forever.
        var g = new RoomGraph();
        var rooms = Enumerable.Range(0, 4).Select(i => g.AddRoom($"R{i}", new Vector3(i % 2 * 7, 0, i / 2 * 7), new Vector3(i % 2 * 7 + 6, 3, i / 2 * 7 + 6))).ToArray();
        g.AddDoorway(rooms[0], rooms[1], new Vector3(6.5f, 0, 3), 1, 2);
        g.AddDoorway(rooms[1], rooms[3], new Vector3(10, 0, 6.5f), 1, 2);
        g.AddDoorway(rooms[3], rooms[2], new Vector3(6.5f, 0, 10), 1, 2);
        g.AddDoorway(rooms[2], rooms[0], new Vector3(3, 0, 6.5f), 1, 2);
        var culler = new PortalCuller();
        culler.Cull(g, new Vector3(3, 1.6f, 3), MathX.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY), 170, 1, 0.05f);
        Assert.True(culler.PortalsTested < 50, $"{culler.PortalsTested} portals tested");
        Assert.Contains(rooms[1], culler.Visible);
        Assert.Contains(rooms[2], culler.Visible);
    }
}
