using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Bench.Render;

/// <summary>
/// A fixed walk through every room of a room graph: from the start room, through each doorway to a room not
/// yet visited, across its middle and back, depth first, at eye height. Sampled by distance along the walk.
/// </summary>
public sealed class CameraPath
{
    private readonly List<Vector3> _points = new();
    private readonly List<float> _along = new();

    public CameraPath(RoomGraph graph, RenderRoom start, float eyeHeight)
    {
        var seen = new HashSet<RenderRoom> { start };
        Add(Eye(start.Center, eyeHeight));
        Visit(graph, start, seen, eyeHeight);
        RoomsVisited = seen.Count;
    }

    public int RoomsVisited { get; }

    public float Length => _along[^1];

    public IReadOnlyList<Vector3> Points => _points;

    private void Visit(RoomGraph graph, RenderRoom room, HashSet<RenderRoom> seen, float eye)
    {
        // Doorways in order along the room, so a corridor is walked end to end rather than back and forth.
        var portals = graph.PortalsOf(room).OrderBy(p => p.Center.X + p.Center.Z * 0.001f).ToList();
        foreach (var p in portals)
        {
            var next = p.Other(room);
            if (!seen.Add(next)) continue;
            var n = p.Normal;
            float side = Vector3.Dot(next.Center - p.Center, n) >= 0 ? 1 : -1;
            var door = Eye(p.Center, eye);
            Add(door - n * side * 1.2f);
            Add(door);
            Add(door + n * side * 1.2f);
            // A loop round the room's middle so every wall is seen.
            var c = Eye(next.Center, eye);
            var half = (next.Max - next.Min) * 0.25f;
            Add(c + new Vector3(-half.X, 0, -half.Z));
            Add(c + new Vector3(half.X, 0, -half.Z));
            Add(c + new Vector3(half.X, 0, half.Z));
            Add(c + new Vector3(-half.X, 0, half.Z));
            Visit(graph, next, seen, eye);
            Add(door + n * side * 1.2f);
            Add(door);
            Add(door - n * side * 1.2f);
        }
    }

    private static Vector3 Eye(Vector3 p, float eye) => new(p.X, eye, p.Z);

    private void Add(Vector3 p)
    {
        _along.Add(_points.Count == 0 ? 0 : _along[^1] + Vector3.Distance(_points[^1], p));
        _points.Add(p);
    }

    /// <summary>The point at a distance along the walk (clamped to its ends).</summary>
    public Vector3 At(float distance)
    {
        if (distance <= 0) return _points[0];
        if (distance >= Length) return _points[^1];
        int hi = _along.BinarySearch(distance);
        if (hi >= 0) return _points[hi];
        hi = ~hi;
        float t = (distance - _along[hi - 1]) / MathF.Max(1e-6f, _along[hi] - _along[hi - 1]);
        return Vector3.Lerp(_points[hi - 1], _points[hi], t);
    }
}
