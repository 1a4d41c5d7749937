using System.Numerics;
using Manor.Desktop.Drawing;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Desktop.Tests;

public sealed class RoomBatchingTests
{
    // Two rooms 6 wide side by side along x with a cell-thick wall between them (x 6..7).
    private static (RoomGraph Graph, RenderRoom West, RenderRoom East) TwoRooms()
    {
        var g = new RoomGraph();
        var west = g.AddRoom("West", new Vector3(0, 0, 0), new Vector3(6, 3, 6));
        var east = g.AddRoom("East", new Vector3(7, 0, 0), new Vector3(13, 3, 6));
        return (g, west, east);
    }

    private static RenderItem Box(Vector3 center, Vector3 size) =>
        new(MeshShape.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), Color32.White, new BatchKey(null, 0, false, false, 0));

    [Fact]
    public void A_wall_between_two_rooms_gives_each_room_the_face_turned_to_it()
    {
        var (g, west, east) = TwoRooms();
        var pieces = StaticBatcher.Cut(Box(new Vector3(6.5f, 1.5f, 3), new Vector3(1, 3, 6)), g, -1, 0);
        int w = StaticRoomIndex.SlotOf(west), e = StaticRoomIndex.SlotOf(east);
        Assert.Contains(w, pieces.Keys);
        Assert.Contains(e, pieces.Keys);
        // The face turned west is all in the west room, the one turned east all in the east room (raylib keeps x).
        Assert.Contains(pieces[w].Normals, n => n.X < -0.99f);
        Assert.DoesNotContain(pieces[w].Normals, n => n.X > 0.99f);
        Assert.Contains(pieces[e].Normals, n => n.X > 0.99f);
        Assert.DoesNotContain(pieces[e].Normals, n => n.X < -0.99f);
        // Faces wholly in one room (or facing none) are not cut up.
        Assert.Equal(12, pieces.Values.Sum(m => m.TriangleCount));
    }

    [Fact]
    public void A_long_wall_is_cut_where_it_passes_from_one_room_to_the_next()
    {
        var (g, west, east) = TwoRooms();
        // The north wall of both rooms, one box from x -1 to 14; its south face looks into both rooms.
        var pieces = StaticBatcher.Cut(Box(new Vector3(6.5f, 1.5f, 6.5f), new Vector3(15, 3, 1)), g, -1, 0);
        foreach (var (room, minX, maxX) in new[] { (west, -1f, 6.7f), (east, 6.3f, 14f) })
        {
            var m = pieces[StaticRoomIndex.SlotOf(room)];
            // Raylib mirrors z: the face at engine z = 6 is at raylib z = -6.
            var south = Enumerable.Range(0, m.VertexCount).Where(i => m.Normals[i].Z > 0.99f).Select(i => m.Positions[i].X).ToList();
            Assert.NotEmpty(south);
            Assert.All(south, x => Assert.InRange(x, minX, maxX));
        }
        float area = 0;
        foreach (var m in pieces.Values)
            for (int t = 0; t < m.Indices.Count; t += 3)
                area += Vector3.Cross(m.Positions[m.Indices[t + 1]] - m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 2]] - m.Positions[m.Indices[t]]).Length() / 2;
        // Cutting loses nothing: the pieces cover the whole box surface.
        Assert.Equal(2 * (15 * 3 + 15 * 1 + 3 * 1), area, 2);
    }

    [Fact]
    public void A_renderer_that_names_its_room_keeps_every_triangle_there()
    {
        var (g, _, east) = TwoRooms();
        var pieces = StaticBatcher.Cut(Box(new Vector3(6.5f, 1.5f, 3), new Vector3(1, 3, 6)), g, StaticRoomIndex.SlotOf(east), 0);
        Assert.Equal([StaticRoomIndex.SlotOf(east)], pieces.Keys);
        Assert.Equal(12, pieces[StaticRoomIndex.SlotOf(east)].TriangleCount);
    }
}
