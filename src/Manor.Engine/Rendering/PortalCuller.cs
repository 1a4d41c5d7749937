using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// Which rooms a view sees: the camera's own room, then every room behind an open portal that shows inside
/// the part of the screen still seen through the portals before it. Each seen room carries that screen
/// rectangle (normalised device coordinates, -1..1, y up). A camera outside every room sees them all.
/// Reuses its lists; one culler per view, main thread.
/// </summary>
public sealed class PortalCuller
{
    /// <summary>Deepest chain of portals followed; a manor needs far fewer.</summary>
    public const int MaxDepth = 24;

    private readonly List<RenderRoom> _visible = new();
    private ScreenRect[] _rects = [];
    private bool[] _seen = [];
    private readonly List<RenderPortal> _path = new();
    private Vector3 _eye;
    private Quaternion _inverse;
    private float _tanY, _tanX, _near;
    private RoomGraph? _graph;

    /// <summary>Rooms seen by the last <see cref="Cull"/>, the camera's room first.</summary>
    public IReadOnlyList<RenderRoom> Visible => _visible;

    /// <summary>The room the camera stood in at the last cull, or null outside every room.</summary>
    public RenderRoom? CameraRoom { get; private set; }

    /// <summary>Portals looked through by the last cull (a measure of the work done).</summary>
    public int PortalsTested { get; private set; }

    public bool IsVisible(RenderRoom room) => room.Index < _seen.Length && _seen[room.Index];

    /// <summary>The screen part through which a seen room shows (empty when it is not seen).</summary>
    public ScreenRect RectOf(RenderRoom room) => IsVisible(room) ? _rects[room.Index] : ScreenRect.Empty;

    public void Cull(RoomGraph graph, Vector3 eye, Quaternion rotation, float fieldOfViewDegrees, float aspect, float nearClip)
    {
        _graph = graph;
        _visible.Clear();
        _path.Clear();
        PortalsTested = 0;
        int n = graph.Rooms.Count;
        if (_seen.Length < n)
        {
            _seen = new bool[n];
            _rects = new ScreenRect[n];
        }
        Array.Clear(_seen);
        _eye = eye;
        _inverse = Quaternion.Inverse(rotation);
        _tanY = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        _tanX = _tanY * MathF.Max(aspect, 1e-3f);
        _near = MathF.Max(nearClip, 1e-4f);

        // In a doorway (between two room boxes) the nearest room within a wall's thickness is the camera's.
        CameraRoom = graph.RoomAt(eye) ?? graph.RoomAt(eye, 0.6f);
        if (CameraRoom is null)
        {
            foreach (var r in graph.Rooms) Mark(r, ScreenRect.Full);
            return;
        }
        Mark(CameraRoom, ScreenRect.Full);
        Walk(CameraRoom, ScreenRect.Full);
    }

    private void Walk(RenderRoom room, ScreenRect rect)
    {
        if (_path.Count >= MaxDepth) return;
        foreach (var portal in _graph!.PortalsOf(room))
        {
            if (_path.Contains(portal) || !portal.IsOpen) continue;
            PortalsTested++;
            var through = rect.Intersect(Project(portal));
            if (through.IsEmpty) continue;
            var next = portal.Other(room);
            if (_seen[next.Index] && _rects[next.Index].Contains(through)) continue;
            Mark(next, through);
            _path.Add(portal);
            Walk(next, through);
            _path.RemoveAt(_path.Count - 1);
        }
    }

    private void Mark(RenderRoom room, ScreenRect rect)
    {
        if (!_seen[room.Index])
        {
            _seen[room.Index] = true;
            _rects[room.Index] = rect;
            _visible.Add(room);
        }
        else
        {
            _rects[room.Index] = _rects[room.Index].Union(rect);
        }
    }

    /// <summary>The screen rectangle a portal covers, clipped at the near plane; the whole screen when the eye stands in it.</summary>
    private ScreenRect Project(RenderPortal portal)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        portal.Corners(corners);
        Span<Vector3> local = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++) local[i] = Vector3.Transform(corners[i] - _eye, _inverse);

        // Standing in the doorway: the opening surrounds the eye, it covers everything.
        var n = portal.Normal;
        float planeDist = MathF.Abs(Vector3.Dot(_eye - portal.Center, n));
        if (planeDist < _near * 4 + 0.05f)
        {
            var rel = _eye - portal.Center;
            float u = MathF.Abs(Vector3.Dot(rel, portal.HalfU)) / portal.HalfU.LengthSquared();
            float v = MathF.Abs(Vector3.Dot(rel, portal.HalfV)) / portal.HalfV.LengthSquared();
            if (u <= 1.05f && v <= 1.05f) return ScreenRect.Full;
        }

        // Clip the quad against the near plane (z = near in view space), then take the bounds of what remains.
        Span<Vector3> clipped = stackalloc Vector3[8];
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = local[i];
            var b = local[(i + 1) % 4];
            bool aIn = a.Z >= _near, bIn = b.Z >= _near;
            if (aIn) clipped[count++] = a;
            if (aIn != bIn)
            {
                float t = (_near - a.Z) / (b.Z - a.Z);
                clipped[count++] = a + (b - a) * t;
            }
        }
        if (count == 0) return ScreenRect.Empty;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var p = clipped[i];
            float x = p.X / (p.Z * _tanX), y = p.Y / (p.Z * _tanY);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        return new ScreenRect(minX, minY, maxX, maxY).Intersect(ScreenRect.Full);
    }
}
