using Manor.Engine;

namespace Manor.Game.Map;

/// <summary>
/// Which room each static object and lamp belongs to, and the doorways joining the rooms: what a
/// renderer needs to batch per room, draw only the rooms seen through open doorways and light each
/// room by its own lamps. Doorway pieces (frames, lintels) belong to the first room of their doorway.
/// </summary>
public sealed class ManorZones
{
    private readonly Dictionary<SceneObject, int> _roomOf;

    public ManorZones(IReadOnlyList<RoomZone> rooms, IReadOnlyList<ManorPortal> portals, IReadOnlyList<ManorLamp> lamps, Dictionary<SceneObject, int> roomOf)
    {
        Rooms = rooms;
        Portals = portals;
        Lamps = lamps;
        _roomOf = roomOf;
    }

    public IReadOnlyList<RoomZone> Rooms { get; }
    public IReadOnlyList<ManorPortal> Portals { get; }
    public IReadOnlyList<ManorLamp> Lamps { get; }

    /// <summary>The room of a static object, or -1 for an object the manor did not tag (moving parts, items, players).</summary>
    public int RoomOf(SceneObject obj) => _roomOf.TryGetValue(obj, out int room) ? room : -1;

    /// <summary>The portals touching a room.</summary>
    public IEnumerable<ManorPortal> PortalsOf(int room) => Portals.Where(p => p.RoomA == room || p.RoomB == room);
}
