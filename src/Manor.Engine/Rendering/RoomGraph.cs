using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// The rooms and doorways the renderer reads to decide what is drawn and which lamps light what. The scene
/// builder fills it (<see cref="AddRoom"/>, <see cref="AddDoorway"/>); an empty graph means "no rooms": every
/// thing is drawn and lit as one space. Rooms that touch (a shared wall, within <see cref="TouchMargin"/>)
/// are neighbours even without a doorway, so a lamp still lights its own side of the wall between them.
/// </summary>
public sealed class RoomGraph
{
    /// <summary>Gap between two room boxes still taken as one wall between them (walls up to a plan cell thick).</summary>
    public const float TouchMargin = 1.1f;

    private readonly List<RenderRoom> _rooms = new();
    private readonly List<RenderPortal> _portals = new();
    private readonly List<List<RenderPortal>> _portalsOf = new();
    private readonly List<List<RenderRoom>> _neighbours = new();

    public IReadOnlyList<RenderRoom> Rooms => _rooms;
    public IReadOnlyList<RenderPortal> Portals => _portals;

    /// <summary>Changes whenever a room or portal is added or the graph is cleared.</summary>
    public int Version { get; private set; }

    public RenderRoom AddRoom(string name, Vector3 min, Vector3 max)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!IsFinite(min) || !IsFinite(max)) throw new ArgumentException($"Room '{name}' has a bound that is not a finite number.");
        var room = new RenderRoom(_rooms.Count, name, min, max);
        _rooms.Add(room);
        _portalsOf.Add(new List<RenderPortal>());
        _neighbours.Add(new List<RenderRoom>());
        foreach (var other in _rooms)
        {
            if (ReferenceEquals(other, room) || !Touch(room, other)) continue;
            _neighbours[room.Index].Add(other);
            _neighbours[other.Index].Add(room);
        }
        Version++;
        return room;
    }

    /// <summary>An opening given by its centre and half-edge vectors.</summary>
    public RenderPortal AddPortal(RenderRoom a, RenderRoom b, Vector3 center, Vector3 halfU, Vector3 halfV, Func<bool> isOpen)
    {
        Check(a);
        Check(b);
        ArgumentNullException.ThrowIfNull(isOpen);
        if (ReferenceEquals(a, b)) throw new ArgumentException($"A portal joins two different rooms, not {a} with itself.");
        if (Vector3.Cross(halfU, halfV).LengthSquared() < 1e-10f) throw new ArgumentException($"The opening between {a.Name} and {b.Name} has no area.");
        var p = new RenderPortal(_portals.Count, a, b, center, halfU, halfV, isOpen);
        _portals.Add(p);
        _portalsOf[a.Index].Add(p);
        _portalsOf[b.Index].Add(p);
        if (!_neighbours[a.Index].Contains(b))
        {
            _neighbours[a.Index].Add(b);
            _neighbours[b.Index].Add(a);
        }
        Version++;
        return p;
    }

    /// <summary>
    /// An upright doorway <paramref name="width"/> wide and <paramref name="height"/> high whose bottom centre is
    /// <paramref name="floorCenter"/>, in the wall between two rooms: it faces along x or z, the axis on which
    /// the rooms' boxes lie apart. <paramref name="isOpen"/> null means an opening with no door (always open).
    /// </summary>
    public RenderPortal AddDoorway(RenderRoom a, RenderRoom b, Vector3 floorCenter, float width, float height, Func<bool>? isOpen = null)
    {
        Check(a);
        Check(b);
        // The wall between the rooms runs across the axis on which their boxes are apart (a long corridor's
        // centre may lie far along it, so the centres alone would mislead).
        float gapX = MathF.Max(a.Min.X - b.Max.X, b.Min.X - a.Max.X);
        float gapZ = MathF.Max(a.Min.Z - b.Max.Z, b.Min.Z - a.Max.Z);
        var across = gapX >= gapZ ? Vector3.UnitZ : Vector3.UnitX;
        return AddPortal(a, b, floorCenter + new Vector3(0, height * 0.5f, 0), across * (width * 0.5f), Vector3.UnitY * (height * 0.5f), isOpen ?? (() => true));
    }

    public IReadOnlyList<RenderPortal> PortalsOf(RenderRoom room) => _portalsOf[Check(room).Index];

    /// <summary>Rooms that share a wall or a doorway with <paramref name="room"/>.</summary>
    public IReadOnlyList<RenderRoom> NeighboursOf(RenderRoom room) => _neighbours[Check(room).Index];

    /// <summary>The room holding a point: the smallest box that contains it; null outside every room.</summary>
    public RenderRoom? RoomAt(Vector3 p, float margin = 0f)
    {
        RenderRoom? best = null;
        float bestVolume = float.MaxValue;
        foreach (var r in _rooms)
        {
            if (!r.Contains(p, margin)) continue;
            var s = r.Max - r.Min;
            float v = s.X * s.Y * s.Z;
            if (v < bestVolume)
            {
                best = r;
                bestVolume = v;
            }
        }
        return best;
    }

    /// <summary>The open portal between two rooms nearest to <paramref name="near"/>, or null when every doorway between them is shut.</summary>
    public RenderPortal? OpenPortalBetween(RenderRoom a, RenderRoom b, Vector3 near)
    {
        RenderPortal? best = null;
        float bestDist = float.MaxValue;
        foreach (var p in PortalsOf(a))
        {
            if (!p.Joins(b) || !p.IsOpen) continue;
            float d = Vector3.DistanceSquared(p.Center, near);
            if (d < bestDist)
            {
                best = p;
                bestDist = d;
            }
        }
        return best;
    }

    public void Clear()
    {
        _rooms.Clear();
        _portals.Clear();
        _portalsOf.Clear();
        _neighbours.Clear();
        Version++;
    }

    private RenderRoom Check(RenderRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (room.Index >= _rooms.Count || !ReferenceEquals(_rooms[room.Index], room)) throw new ArgumentException($"{room} is not a room of this graph.");
        return room;
    }

    private static bool Touch(RenderRoom a, RenderRoom b) =>
        a.Min.X <= b.Max.X + TouchMargin && b.Min.X <= a.Max.X + TouchMargin &&
        a.Min.Y <= b.Max.Y + TouchMargin && b.Min.Y <= a.Max.Y + TouchMargin &&
        a.Min.Z <= b.Max.Z + TouchMargin && b.Min.Z <= a.Max.Z + TouchMargin;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
