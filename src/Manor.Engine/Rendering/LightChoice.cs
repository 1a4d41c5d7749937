using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// Which lights light a room: its own lamps, then lamps of neighbouring rooms that shine in through an
/// open doorway (gated by that doorway). A lamp behind a wall or a shut door is left out, and so is one
/// whose range falls short of the room or of the doorway. Within each group the strongest for the viewer comes first; at most
/// <c>max</c> are kept. Pure: the same graph, lights and open doors give the same choice.
/// </summary>
public static class LightChoice
{
    public static void Choose(RoomGraph graph, IReadOnlyList<RoomLight> lights, RenderRoom room, Vector3 viewer, int max, List<ChosenLight> into)
    {
        into.Clear();
        if (max <= 0) return;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Strength <= 0 || l.Range <= 0) continue;
            LightPath path;
            RenderPortal? gate = null;
            if (l.Room is null)
            {
                if (room.DistanceTo(l.Position) >= l.Range) continue;
                path = LightPath.Direct;
            }
            else if (ReferenceEquals(l.Room, room))
            {
                path = LightPath.Direct;
            }
            else
            {
                if (room.DistanceTo(l.Position) >= l.Range) continue;
                gate = graph.OpenPortalBetween(l.Room, room, l.Position);
                if (gate is null || Vector3.Distance(gate.Center, l.Position) >= l.Range + gate.HalfU.Length()) continue;
                path = LightPath.ThroughDoorway;
            }
            float beyond = MathF.Max(0, Vector3.Distance(l.Position, viewer) - l.Range);
            float score = l.Strength * l.Range / (1f + beyond * beyond);
            Insert(into, new ChosenLight(i, path, gate, score), max);
        }
    }

    /// <summary>For a scene without rooms (or a view outside all of them): every light lights directly, strongest for the viewer first.</summary>
    public static void ChooseAnywhere(IReadOnlyList<RoomLight> lights, Vector3 viewer, int max, List<ChosenLight> into)
    {
        into.Clear();
        if (max <= 0) return;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Strength <= 0 || l.Range <= 0) continue;
            float beyond = MathF.Max(0, Vector3.Distance(l.Position, viewer) - l.Range);
            Insert(into, new ChosenLight(i, LightPath.Direct, null, l.Strength * l.Range / (1f + beyond * beyond)), max);
        }
    }

    private static void Insert(List<ChosenLight> list, ChosenLight c, int max)
    {
        int at = list.Count;
        while (at > 0 && Before(c, list[at - 1])) at--;
        if (at >= max) return;
        list.Insert(at, c);
        if (list.Count > max) list.RemoveAt(list.Count - 1);
    }

    private static bool Before(ChosenLight a, ChosenLight b) => a.Path != b.Path ? a.Path < b.Path : a.Score > b.Score;
}
