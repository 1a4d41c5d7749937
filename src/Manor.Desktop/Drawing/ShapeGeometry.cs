using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The unit shapes of <see cref="MeshShape"/> as CPU meshes, made once: the same data is uploaded for
/// moving objects and merged into static batches. Tessellation stays low because software GL pays per
/// vertex and the dim lighting hides facets.
/// </summary>
public static class ShapeGeometry
{
    public const int Slices = 16;

    /// <summary>
    /// Round shapes come in three levels of detail, by their size across: a candle flame, a knob or a
    /// chain needs a handful of sides, not the sixteen of a barrel. Boxes and planes have one.
    /// </summary>
    public enum Detail
    {
        Full,
        Medium,
        Low,
    }

    /// <summary>Across this many metres or less a round shape is drawn at <see cref="Detail.Low"/>, then <see cref="Detail.Medium"/>.</summary>
    public const float LowUpTo = 0.15f, MediumUpTo = 0.6f;

    private static readonly Dictionary<(MeshShape, Detail), Lazy<MeshData>> Meshes = Build();

    private static Dictionary<(MeshShape, Detail), Lazy<MeshData>> Build()
    {
        var all = new Dictionary<(MeshShape, Detail), Lazy<MeshData>>();
        var box = new Lazy<MeshData>(MakeBox);
        var plane = new Lazy<MeshData>(MakePlane);
        foreach (var d in Enum.GetValues<Detail>())
        {
            int slices = SlicesOf(d), rings = d switch { Detail.Full => 12, Detail.Medium => 8, _ => 4 };
            all[(MeshShape.Box, d)] = box;
            all[(MeshShape.Plane, d)] = plane;
            all[(MeshShape.Cylinder, d)] = new(() => MakeCylinder(slices));
            all[(MeshShape.Sphere, d)] = new(() => MakeRound(0f, rings, slices));
            all[(MeshShape.Capsule, d)] = new(() => MakeRound(0.5f, rings, slices));
            all[(MeshShape.Cone, d)] = new(() => MakeCone(slices));
        }
        return all;
    }

    /// <summary>Sides round the axis at each level of detail.</summary>
    public static int SlicesOf(Detail detail) => detail switch { Detail.Full => Slices, Detail.Medium => 10, _ => 6 };

    /// <summary>The unit shape at full detail.</summary>
    public static MeshData For(MeshShape shape) => For(shape, Detail.Full);

    /// <summary>The unit shape at the detail its size in the world calls for (the lengths of its axes).</summary>
    public static MeshData For(MeshShape shape, Vector3 size) => For(shape, DetailFor(shape, size));

    public static MeshData For(MeshShape shape, Detail detail)
        => (Meshes.TryGetValue((shape, detail), out var mesh) ? mesh : Meshes[(MeshShape.Box, Detail.Full)]).Value;

    /// <summary>How much detail a shape of <paramref name="size"/> needs: by its size across its round axes.</summary>
    public static Detail DetailFor(MeshShape shape, Vector3 size)
    {
        float across = shape switch
        {
            MeshShape.Sphere => MathF.Max(size.X, MathF.Max(size.Y, size.Z)),
            MeshShape.Cylinder or MeshShape.Capsule or MeshShape.Cone => MathF.Max(size.X, size.Z),
            _ => float.PositiveInfinity,
        };
        return !float.IsFinite(across) ? Detail.Full : across <= LowUpTo ? Detail.Low : across <= MediumUpTo ? Detail.Medium : Detail.Full;
    }

    private static MeshData MakeBox()
    {
        var m = new MeshData();
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals) AddFace(m, n * 0.5f, n);
        return m;
    }

    private static MeshData MakePlane()
    {
        var m = new MeshData();
        AddFace(m, Vector3.Zero, Vector3.UnitY);
        return m;
    }

    /// <summary>A unit square centred on <paramref name="centre"/> facing <paramref name="normal"/> (an axis).</summary>
    private static void AddFace(MeshData m, Vector3 centre, Vector3 normal)
    {
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(normal, u);
        int a = m.AddVertex(centre - u * 0.5f - v * 0.5f, normal, new Vector2(0, 0));
        int b = m.AddVertex(centre + u * 0.5f - v * 0.5f, normal, new Vector2(1, 0));
        int c = m.AddVertex(centre + u * 0.5f + v * 0.5f, normal, new Vector2(1, 1));
        int d = m.AddVertex(centre - u * 0.5f + v * 0.5f, normal, new Vector2(0, 1));
        m.AddQuadFacingNormals(a, b, c, d);
    }

    private static Vector3 Ring(int i, int slices, float radius, float y)
    {
        float a = i * MathF.Tau / slices;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static MeshData MakeCylinder(int slices)
    {
        var m = new MeshData();
        for (int i = 0; i < slices; i++)
        {
            var p0 = Ring(i, slices, 0.5f, 0);
            var p1 = Ring(i + 1, slices, 0.5f, 0);
            var n0 = Vector3.Normalize(p0);
            var n1 = Vector3.Normalize(p1);
            float u0 = (float)i / slices, u1 = (float)(i + 1) / slices;
            int a = m.AddVertex(p0 with { Y = -0.5f }, n0, new Vector2(u0, 0));
            int b = m.AddVertex(p1 with { Y = -0.5f }, n1, new Vector2(u1, 0));
            int c = m.AddVertex(p1 with { Y = 0.5f }, n1, new Vector2(u1, 1));
            int d = m.AddVertex(p0 with { Y = 0.5f }, n0, new Vector2(u0, 1));
            m.AddQuadFacingNormals(a, b, c, d);
        }
        AddCap(m, slices, 0.5f, Vector3.UnitY);
        AddCap(m, slices, -0.5f, -Vector3.UnitY);
        return m;
    }

    private static void AddCap(MeshData m, int slices, float y, Vector3 normal)
    {
        int centre = m.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int i = 0; i < slices; i++)
        {
            var p = Ring(i, slices, 0.5f, y);
            m.AddVertex(p, normal, new Vector2(p.X + 0.5f, p.Z + 0.5f));
        }
        for (int i = 0; i < slices; i++) m.AddTriangleFacingNormals(centre, first + i, first + (i + 1) % slices);
    }

    private static MeshData MakeCone(int slices)
    {
        var m = new MeshData();
        // Slope normal of a cone 1 high with radius 0.5: (cos, 0.5, sin) normalised.
        for (int i = 0; i < slices; i++)
        {
            var p0 = Ring(i, slices, 0.5f, -0.5f);
            var p1 = Ring(i + 1, slices, 0.5f, -0.5f);
            var n0 = Vector3.Normalize(new Vector3(p0.X * 2, 0.5f, p0.Z * 2));
            var n1 = Vector3.Normalize(new Vector3(p1.X * 2, 0.5f, p1.Z * 2));
            var nt = Vector3.Normalize(n0 + n1);
            int a = m.AddVertex(p0, n0, new Vector2((float)i / slices, 0));
            int b = m.AddVertex(p1, n1, new Vector2((float)(i + 1) / slices, 0));
            int t = m.AddVertex(new Vector3(0, 0.5f, 0), nt, new Vector2((i + 0.5f) / slices, 1));
            m.AddTriangleFacingNormals(a, b, t);
        }
        AddCap(m, slices, -0.5f, -Vector3.UnitY);
        return m;
    }

    /// <summary>
    /// A sphere of diameter 1 (<paramref name="halfGap"/> 0), or a capsule: the two hemispheres pulled
    /// apart by 2 x <paramref name="halfGap"/> with the band between them as the cylinder.
    /// </summary>
    private static MeshData MakeRound(float halfGap, int rings, int slices)
    {
        var m = new MeshData();
        var rows = new List<(float Phi, float Offset)>();
        int half = rings / 2;
        for (int k = 0; k <= half; k++) rows.Add((k * MathF.PI / rings, halfGap));
        for (int k = halfGap > 0 ? half : half + 1; k <= rings; k++) rows.Add((k * MathF.PI / rings, -halfGap));

        var start = new int[rows.Count];
        for (int r = 0; r < rows.Count; r++)
        {
            start[r] = m.VertexCount;
            var (phi, offset) = rows[r];
            float y = MathF.Cos(phi) * 0.5f, radius = MathF.Sin(phi) * 0.5f;
            for (int i = 0; i <= slices; i++)
            {
                var p = Ring(i, slices, radius, y);
                var n = Vector3.Normalize(new Vector3(MathF.Cos(i * MathF.Tau / slices) * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(i * MathF.Tau / slices) * MathF.Sin(phi)));
                m.AddVertex(p + new Vector3(0, offset, 0), n, new Vector2((float)i / slices, (float)r / (rows.Count - 1)));
            }
        }
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = start[r] + i, b = start[r] + i + 1, c = start[r + 1] + i + 1, d = start[r + 1] + i;
                // Rows at the poles collapse to a point: one triangle is enough there.
                if (r == 0) m.AddTriangleFacingNormals(a, c, d);
                else if (r + 1 == rows.Count - 1) m.AddTriangleFacingNormals(a, b, d);
                else m.AddQuadFacingNormals(a, b, c, d);
            }
        }
        return m;
    }
}
