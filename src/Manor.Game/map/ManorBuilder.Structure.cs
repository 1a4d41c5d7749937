/*
 * Turns the floor plan into the fixed shell of the manor: floors, ceilings, wall surfaces, wall
 * blocks and doorway trim. Looks and collision are separate for walls: BuildRooms gives each room
 * thin faces in its own materials, while BuildWalls fills the wall cells with solid blocks. Both
 * rely on Rectangles to merge plan cells, so that large areas need few boxes. BuildDoorway fills
 * in the door cells, which the room pass skips. The pieces hang under the context's structure node
 * and carry a room number.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Map;

public static partial class ManorBuilder
{
    private static readonly Material FrameWood = new(new Color32(44, 28, 19), "wood");
    private static readonly Material WainscotWood = new(new Color32(40, 26, 18), "wood");
    private static readonly Material RailWood = new(new Color32(60, 38, 24), "wood");
    private static readonly Color32 CeilingColor = new(46, 40, 36);

    /// <summary>Rectangles (inclusive cell ranges) covering every cell for which <paramref name="inSet"/> holds: row runs, merged downwards while they match.</summary>
    internal static List<(int C0, int R0, int C1, int R1)> Rectangles(int width, int depth, Func<int, int, bool> inSet)
    {
        // Cells are marked once covered, so rectangles never overlap and each matching cell ends
        // up in exactly one.
        var done = new bool[width, depth];
        var rects = new List<(int, int, int, int)>();
        for (int r = 0; r < depth; r++)
        {
            for (int c = 0; c < width; c++)
            {
                if (done[c, r] || !inSet(c, r)) continue;
                // The run grows right first and its width is then fixed for the downward growth.
                // With columns 0-2 set in row 0 and 0-1 in row 1, the result is (0,0,2,0) and
                // (0,1,1,1), because row 1 does not match the full width.
                int c1 = c;
                while (c1 + 1 < width && !done[c1 + 1, r] && inSet(c1 + 1, r)) c1++;
                int r1 = r;
                while (r1 + 1 < depth && RowFree(r1 + 1)) r1++;
                for (int rr = r; rr <= r1; rr++)
                    for (int cc = c; cc <= c1; cc++) done[cc, rr] = true;
                rects.Add((c, r, c1, r1));

                bool RowFree(int row)
                {
                    for (int cc = c; cc <= c1; cc++)
                        if (done[cc, row] || !inSet(cc, row)) return false;
                    return true;
                }
            }
        }
        return rects;
    }

    private static void BuildRooms(Context b)
    {
        var map = b.Map;
        float cs = map.CellSize, h = map.WallHeight;
        foreach (var room in map.Rooms)
        {
            var parent = new SceneObject(room.Name, b.Structure).Transform;
            var floor = new Material(room.FloorColor, room.FloorTexture);
            var ceiling = new Material(CeilingColor, "plaster");
            foreach (var (c0, r0, c1, r1) in Rectangles(map.Width, map.Depth, (c, r) => map.At(c, r) == room.Symbol))
            {
                // The last cell is inclusive, so adding 1 gives its far edge: with a cell size of
                // 1, columns 2 to 4 span 2 to 5, centre 3.5 and width 3.
                var center = new Vector3((c0 + c1 + 1) * cs / 2, 0, (r0 + r1 + 1) * cs / 2);
                var size = new Vector3((c1 - c0 + 1) * cs, 0.1f, (r1 - r0 + 1) * cs);
                // The slab is 0.1 thick and centred at -0.05, which puts its top at exactly y = 0;
                // the ceiling likewise has its underside at the wall height.
                StaticBox(b, parent, "Floor", center with { Y = -0.05f }, size, floor, room.Index, collide: true);
                StaticBox(b, parent, "Ceiling", center with { Y = h + 0.05f }, size, ceiling, room.Index);
            }
            BuildWallFaces(b, room, parent);
        }
    }

    /// <summary>Whether a cell beside a room's floor shows a wall face to it (doorways make their own jambs).</summary>
    private static bool ShowsFace(char c) => c is ManorMap.Wall or ManorMap.Outside;

    private static void BuildWallFaces(Context b, RoomInfo room, Transform parent)
    {
        var map = b.Map;
        float cs = map.CellSize;
        var wall = new Material(room.WallColor, room.WallTexture);
        bool panelled = room.WallTexture == "wallpaper";
        // Four sides: (dc, dr) toward the wall; runs along the other axis.
        foreach (var (dc, dr) in new[] { (0, -1), (0, 1), (-1, 0), (1, 0) })
        {
            bool alongX = dr != 0;
            int lines = alongX ? map.Depth : map.Width;
            int cellsPerLine = alongX ? map.Width : map.Depth;
            for (int line = 0; line < lines; line++)
            {
                int start = -1;
                // Runs one step past the last cell, where face is false, so that a run reaching
                // the plan's edge is still closed and built.
                for (int i = 0; i <= cellsPerLine; i++)
                {
                    int c = alongX ? i : line, r = alongX ? line : i;
                    // A doorway or another floor cell beside the room ends the run, so no wall
                    // face is drawn across an opening. Faces on cells 3 to 5 start at 3 and are
                    // built at step 6 as first 3, last 5.
                    bool face = i < cellsPerLine && map.At(c, r) == room.Symbol && ShowsFace(map.At(c + dc, r + dr));
                    if (face && start < 0) start = i;
                    if (face || start < 0) continue;
                    WallRun(b, parent, room.Index, wall, panelled, alongX, line, start, i - 1, dc, dr, cs, map.WallHeight);
                    start = -1;
                }
            }
        }
    }

    private static void WallRun(Context b, Transform parent, int room, Material wall, bool panelled, bool alongX, int line, int first, int last, int dc, int dr, float cs, float h)
    {
        float length = (last - first + 1) * cs;
        float mid = (first + last + 1) * cs / 2;
        // The wall surface: the edge of the room cells facing the wall.
        float surface = alongX ? (dr < 0 ? line * cs : (line + 1) * cs) : (dc < 0 ? line * cs : (line + 1) * cs);
        // Points from the wall back into the room, so a positive depth in At always moves a piece
        // toward the viewer. For row 3 with cell size 1, a wall at dr = -1 has its surface at z =
        // 3 and inward +1; at dr = 1 they are 4 and -1.
        float inward = alongX ? -dr : -dc;
        Vector3 At(float depth, float y) => alongX ? new Vector3(mid, y, surface + inward * depth) : new Vector3(surface + inward * depth, y, mid);
        Vector3 Size(float thick, float height) => alongX ? new Vector3(length, height, thick) : new Vector3(thick, height, length);

        StaticBox(b, parent, "Wall", At(0.01f, h / 2), Size(0.02f, h), wall, room);
        if (panelled)
        {
            // Layers end at different depths so that no two fronts coincide and flicker: wall
            // 0.02, wainscot 0.05, skirting 0.065, rail 0.08. Keep these apart when changing a
            // thickness, which also moves the front by half the change.
            StaticBox(b, parent, "Wainscot", At(0.03f, 0.5f), Size(0.04f, 1.0f), WainscotWood, room);
            StaticBox(b, parent, "Rail", At(0.05f, 1.03f), Size(0.06f, 0.06f), RailWood, room);
        }
        StaticBox(b, parent, "Skirting", At(0.04f, 0.08f), Size(0.05f, 0.16f), FrameWood, room);
        StaticBox(b, parent, "Cornice", At(0.04f, h - 0.06f), Size(0.08f, 0.12f), RailWood, room);
    }

    /// <summary>Invisible solid blocks for the wall cells (and the garage door's frame), merged into rectangles.</summary>
    private static void BuildWalls(Context b)
    {
        var map = b.Map;
        float cs = map.CellSize, h = map.WallHeight;
        var parent = new SceneObject("Walls", b.Structure).Transform;
        foreach (var (c0, r0, c1, r1) in Rectangles(map.Width, map.Depth, (c, r) => map.At(c, r) == ManorMap.Wall))
        {
            var obj = new SceneObject("Wall", parent);
            obj.Transform.Position = new Vector3((c0 + c1 + 1) * cs / 2, h / 2, (r0 + r1 + 1) * cs / 2);
            AddBox(obj, Vector3.Zero, new Vector3((c1 - c0 + 1) * cs, h, (r1 - r0 + 1) * cs));
            b.Tag(obj, NeighbourRoom(map, c0, r0, c1, r1));
        }
    }

    /// <summary>
    /// Searches the block and a one-cell ring around it, column by column, and returns the first
    /// room found. A wall between two rooms therefore gets the one met at the lowest column, then
    /// the lowest row; -1 means no room touches it.
    /// </summary>
    private static int NeighbourRoom(ManorMap map, int c0, int r0, int c1, int r1)
    {
        for (int c = c0 - 1; c <= c1 + 1; c++)
            for (int r = r0 - 1; r <= r1 + 1; r++)
            {
                int room = map.RoomAt(c, r);
                if (room >= 0) return room;
            }
        return -1;
    }

    /// <summary>The frame, lintel and threshold of a doorway; they belong to the first room of the doorway.</summary>
    private static void BuildDoorway(Context b, DoorInfo door)
    {
        var map = b.Map;
        float cs = map.CellSize, h = map.WallHeight;
        // RoomA must be a real room, since it indexes the list and supplies the materials; -1
        // would throw.
        var room = map.Rooms[door.RoomA];
        var parent = new SceneObject("Doorway " + DoorName(door), b.Structure).Transform;
        var c = door.Center;
        // Across x: the wall runs along z, jambs at the cell's north and south edges.
        Vector3 Jamb(float side) => door.AcrossX ? new Vector3(c.X, DoorHeight / 2, c.Z + side * (cs / 2 - JambWidth / 2)) : new Vector3(c.X + side * (cs / 2 - JambWidth / 2), DoorHeight / 2, c.Z);
        // Jambs fill the full wall depth and sit inside the cell, so the clear opening is the cell
        // size less two jamb widths.
        var jambSize = door.AcrossX ? new Vector3(cs, DoorHeight, JambWidth) : new Vector3(JambWidth, DoorHeight, cs);
        StaticBox(b, parent, "Jamb", Jamb(-1), jambSize, FrameWood, room.Index);
        StaticBox(b, parent, "Jamb", Jamb(1), jambSize, FrameWood, room.Index);
        // Fills the gap from door top to ceiling, so the wall must be higher than the door:
        // heights 2 and 3 would give centre 2.5 and size 1.
        StaticBox(b, parent, "Lintel", c with { Y = (DoorHeight + h) / 2 }, new Vector3(cs, h - DoorHeight, cs), new Material(room.WallColor, room.WallTexture), room.Index);
        // Architraves on both faces of the wall, each belonging to the room it faces.
        foreach (var (side, faceRoom) in new[] { (-1f, door.RoomA), (1f, door.RoomB) })
        {
            // Half the 0.03 thickness is added so that the trim rests on the wall plane instead of
            // sinking into it.
            float face = side * (cs / 2 + 0.015f);
            Vector3 On(float across, float y) => door.AcrossX ? new Vector3(c.X + face, y, c.Z + across) : new Vector3(c.X + across, y, c.Z + face);
            Vector3 Size(float across, float height) => door.AcrossX ? new Vector3(0.03f, height, across) : new Vector3(across, height, 0.03f);
            // Each upright reaches 0.02 over the opening and 0.08 beyond the cell edge, hiding the
            // joint between jamb and wall.
            StaticBox(b, parent, "Architrave", On(-cs / 2 - 0.03f, (DoorHeight + 0.08f) / 2), Size(0.1f, DoorHeight + 0.08f), FrameWood, faceRoom);
            StaticBox(b, parent, "Architrave", On(cs / 2 + 0.03f, (DoorHeight + 0.08f) / 2), Size(0.1f, DoorHeight + 0.08f), FrameWood, faceRoom);
            // The extra 0.16 brings the ends of the head flush with the outer edges of both
            // uprights.
            StaticBox(b, parent, "Architrave", On(0, DoorHeight + 0.06f), Size(cs + 0.16f, 0.12f), FrameWood, faceRoom);
        }
        // BuildRooms lays floor only on cells with a room's own symbol, so without this colliding
        // slab the doorway would have no ground.
        StaticBox(b, parent, "Threshold", c with { Y = -0.05f }, new Vector3(cs, 0.1f, cs), new Material(room.FloorColor, room.FloorTexture), room.Index, collide: true);
    }
}
