using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Game.Map;

public static partial class ManorBuilder
{
    /// <summary>
    /// Hands the rooms and doorways to the renderer: one room box per room, one doorway per door between
    /// two rooms (open while its gate is), and each lamp told its room. Doorways to the outside are left out.
    /// </summary>
    private static void FillRenderRooms(ManorZones zones, RoomGraph graph)
    {
        graph.Clear();
        var rooms = zones.Rooms.Select(z => graph.AddRoom(z.Name, z.Bounds.Min, z.Bounds.Max)).ToList();
        foreach (var p in zones.Portals)
        {
            if (p.RoomA < 0 || p.RoomB < 0 || p.RoomA >= rooms.Count || p.RoomB >= rooms.Count || p.RoomA == p.RoomB) continue;
            var a = rooms[p.RoomA];
            var b = rooms[p.RoomB];
            // A doorway is one plan cell: as wide as the cell.
            var o = p.Opening;
            float width = MathF.Min(o.Size.X, o.Size.Z);
            var portal = p;
            graph.AddDoorway(a, b, new Vector3(o.Center.X, o.Min.Y, o.Center.Z), width, o.Size.Y, () => portal.IsOpen);
        }
        foreach (var lamp in zones.Lamps)
            if (lamp.Room >= 0 && lamp.Room < rooms.Count) lamp.Light.Room = rooms[lamp.Room];
    }
}
