using System.Numerics;
using Manor.Desktop.Drawing;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Tests;

/// <summary>Static surfaces cut into a grid for lamps summed per vertex: fine near lamps, whole where nothing bends.</summary>
public sealed class LampGridTests
{
    private static MeshData Quad(float w, float h)
    {
        // A w x h quad in the xz plane facing up, as two triangles sharing the diagonal.
        var m = new MeshData();
        int a = m.AddVertex(new Vector3(0, 0, 0), Vector3.UnitY, default);
        int b = m.AddVertex(new Vector3(w, 0, 0), Vector3.UnitY, default);
        int c = m.AddVertex(new Vector3(w, 0, h), Vector3.UnitY, default);
        int d = m.AddVertex(new Vector3(0, 0, h), Vector3.UnitY, default);
        m.AddQuadFacingNormals(a, b, c, d);
        return m;
    }

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(MeshData m)
    {
        for (int t = 0; t < m.Indices.Count; t += 3)
            yield return (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
    }

    private static float Area(MeshData m) => Triangles(m).Sum(t => Vector3.Cross(t.B - t.A, t.C - t.A).Length() / 2);

    [Theory]
    [InlineData(6f, 4f, 0.5f)]
    [InlineData(6f, 0.15f, 1f)]
    [InlineData(2.5f, 2.5f, 0.7f)]
    public void Every_edge_ends_no_longer_than_the_grid_and_the_surface_is_unchanged(float w, float h, float grid)
    {
        var quad = Quad(w, h);
        var cut = StaticBatcher.Subdivide(quad, grid);
        Assert.True(cut.TriangleCount > quad.TriangleCount);
        foreach (var (a, b, c) in Triangles(cut))
        {
            Assert.True(Vector3.Distance(a, b) <= grid + 1e-4f && Vector3.Distance(b, c) <= grid + 1e-4f && Vector3.Distance(c, a) <= grid + 1e-4f);
            // Still wound to face up, as the quad was.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
        Assert.Equal(w * h, Area(cut), 3);
        Assert.All(cut.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Vertices are shared between the triangles, not repeated for each.
        Assert.True(cut.VertexCount < cut.Indices.Count / 2);
    }

    [Fact]
    public void Triangles_that_share_an_edge_meet_at_the_same_vertices()
    {
        // No crack: every vertex of the cut that lies on an edge of a triangle is a corner of a triangle on
        // both sides of that edge, so no vertex sits alone in the middle of another triangle's edge.
        var cut = StaticBatcher.Subdivide(Quad(5f, 3f), p => p.X < 2.5f ? 0.4f : 1.3f);
        var tris = Triangles(cut).ToList();
        foreach (var (a, b, c) in tris)
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                foreach (var v in cut.Positions)
                {
                    if (v == p || v == q) continue;
                    float along = Vector3.Dot(v - p, q - p) / Vector3.DistanceSquared(p, q);
                    float off = Vector3.Distance(p + (q - p) * along, v);
                    Assert.False(along > 1e-3f && along < 1 - 1e-3f && off < 1e-4f, $"vertex {v} lies inside the edge {p}-{q}");
                }
        Assert.Equal(15f, Area(cut), 3);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 16)]
    [InlineData(6, 128)]
    public void A_limit_that_is_never_met_stops_at_the_depth(int depth, int triangles)
    {
        // Each of the quad's two triangles is halved depth times, no more.
        var cut = StaticBatcher.Subdivide(Quad(4f, 4f), _ => 1e-6f, depth);
        Assert.Equal(triangles, cut.TriangleCount);
        Assert.Equal(16f, Area(cut), 3);
    }

    [Fact]
    public void A_mesh_with_nothing_to_cut_comes_back_as_it_is()
    {
        var small = Quad(0.4f, 0.3f);
        Assert.Same(small, StaticBatcher.Subdivide(small, 0.5f));
        Assert.Same(small, StaticBatcher.Subdivide(small, _ => 0.5f));
    }

    [Fact]
    public void A_huge_surface_stops_short_of_the_vertex_limit()
    {
        var cut = StaticBatcher.Subdivide(Quad(400f, 400f), 0.5f);
        Assert.InRange(cut.VertexCount, 1000, MeshData.MaxVertices);
        Assert.Equal(400f * 400f, Area(cut), 0);
    }

    [Theory]
    [InlineData(0.2f, 0.5f)]   // beside the lamp: the finest grid
    [InlineData(2f, 1.6f)]     // widening with the distance to the lamp
    [InlineData(3f, 2.4f)]
    [InlineData(4.9f, 2.5f)]   // but never past the coarsest
    [InlineData(5.5f, 2.5f)]   // out of its reach: the coarsest
    public void The_grid_is_finest_beside_a_lamp_and_widens_away_from_it(float distance, float edge)
    {
        var lamps = new List<(Vector3, float)> { (Vector3.Zero, 5f) };
        Assert.Equal(edge, StaticBatcher.LampGridAt(new Vector3(distance, 0, 0), lamps, 0.5f, 2.5f), 3);
    }

    [Fact]
    public void The_nearest_lamp_that_reaches_sets_the_grid()
    {
        var lamps = new List<(Vector3, float)> { (new Vector3(10, 0, 0), 20f), (new Vector3(1, 0, 0), 0.5f), (new Vector3(0, 2, 0), 6f) };
        // The lamp 1 m away reaches only half a metre; the one 2 m away decides.
        Assert.Equal(1.6f, StaticBatcher.LampGridAt(Vector3.Zero, lamps, 0.5f, 2.5f), 3);
        Assert.Equal(2.5f, StaticBatcher.LampGridAt(Vector3.Zero, [], 0.5f, 2.5f));
    }

    [Fact]
    public void Near_a_lamp_a_floor_is_cut_finer_than_far_from_it()
    {
        var lamps = new List<(Vector3, float)> { (new Vector3(0.5f, 1f, 0.5f), 4f) };
        var cut = StaticBatcher.Subdivide(Quad(8f, 8f), p => StaticBatcher.LampGridAt(p, lamps, 0.5f, 2.5f));
        float near = 0, far = 0;
        foreach (var (a, b, c) in Triangles(cut))
        {
            var mid = (a + b + c) / 3;
            float len = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            if (mid.X < 1.5f && mid.Z < 1.5f) near = MathF.Max(near, len);
            if (mid.X > 6f && mid.Z > 6f) far = MathF.Max(far, len);
        }
        Assert.InRange(near, 0.01f, 1.0f);
        Assert.True(far >= 1.9f, $"far from the lamp the floor stays coarse ({far})");
    }
}
