using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// A room as the renderer sees it: an axis-aligned box of space (engine coordinates) that is the unit of
/// batching, culling and light assignment. Rooms of one <see cref="RoomGraph"/> are numbered from 0.
/// </summary>
public sealed class RenderRoom
{
    internal RenderRoom(int index, string name, Vector3 min, Vector3 max)
    {
        Index = index;
        Name = name;
        Min = Vector3.Min(min, max);
        Max = Vector3.Max(min, max);
    }

    public int Index { get; }
    public string Name { get; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;

    public bool Contains(Vector3 p, float margin = 0f) =>
        p.X >= Min.X - margin && p.X <= Max.X + margin &&
        p.Y >= Min.Y - margin && p.Y <= Max.Y + margin &&
        p.Z >= Min.Z - margin && p.Z <= Max.Z + margin;

    /// <summary>Distance from a point to the box (0 inside).</summary>
    public float DistanceTo(Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, Min, Max));

    public override string ToString() => $"room {Index} '{Name}'";
}
