using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Triangles on the CPU, in raylib's space: positions, normals, texture coordinates, colours and 16-bit
/// indices (so one mesh holds at most <see cref="MaxVertices"/> vertices). Front faces wind
/// counter-clockwise, as OpenGL culls by default.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = ushort.MaxValue;

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> TexCoords { get; } = new();
    public List<Color32> Colors { get; } = new();
    public List<ushort> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32? color = null)
    {
        if (Positions.Count >= MaxVertices) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(uv);
        Colors.Add(color ?? Color32.White);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>Adds a triangle wound so that its face points the way its vertex normals do.</summary>
    public void AddTriangleFacingNormals(int a, int b, int c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>Adds a quad a-b-c-d (in order round its edge), wound toward its normals.</summary>
    public void AddQuadFacingNormals(int a, int b, int c, int d)
    {
        AddTriangleFacingNormals(a, b, c);
        AddTriangleFacingNormals(a, c, d);
    }

    /// <summary>Volume of the axis-aligned box round the vertices (flat meshes count their area as a thin slab).</summary>
    public float BoundsVolume()
    {
        if (Positions.Count == 0) return 0;
        var (min, max) = Bounds();
        var s = Vector3.Max(max - min, new Vector3(0.01f));
        return s.X * s.Y * s.Z;
    }

    /// <summary>Corners of the axis-aligned box round the vertices; the mesh must have at least one.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = Positions[0];
        var max = min;
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Room left before the 16-bit index limit.</summary>
    public bool CanTake(int vertices) => Positions.Count + vertices <= MaxVertices;

    /// <summary>
    /// Appends <paramref name="source"/> moved by <paramref name="transform"/> (row vectors), tinted with
    /// <paramref name="color"/>. Normals use the inverse transpose; a mirroring transform flips the winding.
    /// </summary>
    public void Append(MeshData source, Matrix4x4 transform, Color32 color)
    {
        if (!CanTake(source.VertexCount)) throw new InvalidOperationException("The mesh is full.");
        int first = Positions.Count;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        for (int i = 0; i < source.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(source.Normals[i], normalMatrix);
            float len = n.Length();
            Positions.Add(Vector3.Transform(source.Positions[i], transform));
            Normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            TexCoords.Add(source.TexCoords[i]);
            Colors.Add(source.Colors[i].Multiply(color));
        }
        bool flip = transform.GetDeterminant() < 0;
        for (int i = 0; i < source.Indices.Count; i += 3)
        {
            int a = first + source.Indices[i], b = first + source.Indices[i + 1], c = first + source.Indices[i + 2];
            if (flip) AddTriangle(a, c, b);
            else AddTriangle(a, b, c);
        }
    }
}
