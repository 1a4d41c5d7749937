using System.Globalization;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Player;

namespace Manor.Game.Scenes;

/// <summary>
/// Where the local body stands in the manor, in the map's own terms (cells, facings, rooms), and a way to
/// put it somewhere else: scripts use both to take pictures of far rooms without walking the whole house.
/// </summary>
public static class MatchProbe
{
    /// <summary>The body the local player drives; null outside a match.</summary>
    public static CharacterControl? LocalBody(Runtime rt)
    {
        foreach (var control in rt.FindAll<CharacterControl>())
            if (control.Enabled) return control;
        return null;
    }

    /// <summary>"cell 15.0 12.3 facing 180 in Entrance Hall" for the local body (or the camera in the free view).</summary>
    public static string Describe(Runtime rt)
    {
        var body = LocalBody(rt);
        var t = body?.Transform ?? Camera.Main?.Transform;
        if (t is null) return "nowhere: no body and no camera";
        var map = GameScene.Current?.Map;
        float cell = map?.CellSize ?? 1f;
        var p = t.Position;
        float yaw = ((t.EulerAngles.Y % 360f) + 360f) % 360f;
        string room = "outside the manor";
        if (map is not null)
        {
            int index = map.RoomAt(p);
            if (index >= 0 && index < map.Rooms.Count) room = "in " + map.Rooms[index].Name;
            else if (map.At((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell)) is var c && (char.IsAsciiDigit(c) || c == Manor.Game.Map.ManorMap.UnnumberedDoor)) room = "in a doorway";
        }
        string who = body is null ? "camera" : "body";
        return string.Format(CultureInfo.InvariantCulture, "{0} cell {1:0.0} {2:0.0} facing {3:0} {4}", who, p.X / cell - 0.5f, p.Z / cell - 0.5f, yaw, room);
    }

    /// <summary>The items lying about (keys, tools, car parts: what the outline marks), "name cell col row", nearest first.</summary>
    public static List<string> Items(Runtime rt)
    {
        var map = GameScene.Current?.Map;
        float cell = map?.CellSize ?? 1f;
        var from = (LocalBody(rt)?.Transform ?? Camera.Main?.Transform)?.Position ?? Vector3.Zero;
        return rt.FindAll<OutLineObject>()
            .Where(static o => o.Owner.ActiveInHierarchy)
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, from))
            .Select(o => string.Format(CultureInfo.InvariantCulture, "item {0} cell {1:0.0} {2:0.0} height {3:0.00}", o.Owner.Name, o.Transform.Position.X / cell - 0.5f, o.Transform.Position.Z / cell - 0.5f, o.Transform.Position.Y))
            .ToList();
    }

    /// <summary>Puts the local body on a map cell (whole numbers are cell centres) facing <paramref name="yaw"/>; false outside a match.</summary>
    public static bool Place(Runtime rt, Vector2 cell, float yaw)
    {
        var body = LocalBody(rt);
        var map = GameScene.Current?.Map;
        if (body is null || map is null) return false;
        float size = map.CellSize;
        var t = body.Transform;
        t.Position = new Vector3((cell.X + 0.5f) * size, t.Position.Y, (cell.Y + 0.5f) * size);
        t.EulerAngles = new Vector3(0, yaw, 0);
        body.moveDirection = Vector3.Zero;
        return true;
    }
}
