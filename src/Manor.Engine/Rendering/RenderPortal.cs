using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// A doorway opening between two rooms: a rectangle (centre and two half-edge vectors, engine
/// coordinates) with a live open state, read every frame (a door's flag, or always open for a bare arch).
/// Light and sight pass between the rooms only through an open portal's rectangle.
/// </summary>
public sealed class RenderPortal
{
    private readonly Func<bool> _isOpen;

    internal RenderPortal(int index, RenderRoom a, RenderRoom b, Vector3 center, Vector3 halfU, Vector3 halfV, Func<bool> isOpen)
    {
        Index = index;
        A = a;
        B = b;
        Center = center;
        HalfU = halfU;
        HalfV = halfV;
        _isOpen = isOpen;
    }

    public int Index { get; }
    public RenderRoom A { get; }
    public RenderRoom B { get; }
    public Vector3 Center { get; }

    /// <summary>Half the opening along its first edge (for a doorway: half its width, horizontal).</summary>
    public Vector3 HalfU { get; }

    /// <summary>Half the opening along its second edge (for a doorway: half its height, vertical).</summary>
    public Vector3 HalfV { get; }

    public Vector3 Normal => Vector3.Normalize(Vector3.Cross(HalfU, HalfV));

    public bool IsOpen => _isOpen();

    /// <summary>The room on the other side from <paramref name="room"/>.</summary>
    public RenderRoom Other(RenderRoom room) => ReferenceEquals(room, A) ? B : A;

    public bool Joins(RenderRoom room) => ReferenceEquals(room, A) || ReferenceEquals(room, B);

    /// <summary>The four corners in order round the edge.</summary>
    public void Corners(Span<Vector3> into)
    {
        into[0] = Center - HalfU - HalfV;
        into[1] = Center + HalfU - HalfV;
        into[2] = Center + HalfU + HalfV;
        into[3] = Center - HalfU + HalfV;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> crosses the plane inside the opening.</summary>
    public bool SegmentPasses(Vector3 from, Vector3 to)
    {
        var n = Vector3.Cross(HalfU, HalfV);
        float d0 = Vector3.Dot(from - Center, n), d1 = Vector3.Dot(to - Center, n);
        if (d0 * d1 >= 0) return false;
        var q = from + (to - from) * (d0 / (d0 - d1));
        var rel = q - Center;
        return MathF.Abs(Vector3.Dot(rel, HalfU)) <= HalfU.LengthSquared() && MathF.Abs(Vector3.Dot(rel, HalfV)) <= HalfV.LengthSquared();
    }

    public override string ToString() => $"portal {Index} between {A.Name} and {B.Name}";
}
