/*
 * Checks the parts of drawing that are calculation: shape meshes and their levels of detail, the
 * flush pacer, the font's codepoints, the change between engine and raylib coordinates, and text
 * widths. The meshes are judged by the volume they enclose and by how their edges meet, not by
 * vertex lists, so facet counts may change within limits. The coordinate test takes two routes to
 * the same point, transform then mirror and mirror then transform, and expects them to meet.
 * ShapeGeometry hands out the same mesh object again, so a test must not alter one.
 */
using System.Numerics;
using Manor.Desktop.Drawing;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Tests;

public sealed class DrawingTests
{
    /// <summary>
    /// Pairs each solid shape with each level of detail. The volumes follow from a diameter of 1: a
    /// cylinder is π · 0.5² = π/4, a sphere 4/3 · π · 0.5³ = π/6 and a cone a third of the
    /// cylinder. The capsule is a sphere plus a cylinder of height 1, so it stands 2 high and its
    /// half height is 1. The plane encloses nothing and has its own test.
    /// </summary>
    public static TheoryData<MeshShape, float, float, ShapeGeometry.Detail> Shapes()
    {
        var data = new TheoryData<MeshShape, float, float, ShapeGeometry.Detail>();
        foreach (var detail in Enum.GetValues<ShapeGeometry.Detail>())
        {
            // shape, enclosed volume, half height
            data.Add(MeshShape.Box, 1f, 0.5f, detail);
            data.Add(MeshShape.Cylinder, MathF.PI / 4, 0.5f, detail);
            data.Add(MeshShape.Sphere, MathF.PI / 6, 0.5f, detail);
            data.Add(MeshShape.Capsule, MathF.PI / 6 + MathF.PI / 4, 1f, detail);
            data.Add(MeshShape.Cone, MathF.PI / 12, 0.5f, detail);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Solid_shapes_are_closed_wound_outward_and_unit_sized(MeshShape shape, float volume, float halfHeight, ShapeGeometry.Detail detail)
    {
        var m = ShapeGeometry.For(shape, detail);
        // Fewer facets cut more off the ideal round volume: six sides keep about two thirds of a sphere.
        float least = shape == MeshShape.Box ? 0.9999f : detail switch { ShapeGeometry.Detail.Full => 0.93f, ShapeGeometry.Detail.Medium => 0.85f, _ => 0.6f };
        Assert.Equal(0, m.Indices.Count % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(m.Positions, p =>
        {
            // Distance from the Y axis: round shapes stay within their radius of 0.5, while the
            // corners of the box reach 0.5 · √2, about 0.707.
            Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 0f, 0.5f * 1.0001f * (shape == MeshShape.Box ? MathF.Sqrt(2) : 1));
            Assert.InRange(p.Y, -halfHeight - 1e-4f, halfHeight + 1e-4f);
        });

        // Divergence theorem: counter-clockwise outward faces enclose a positive volume near the ideal one
        // (a little less for the faceted round shapes).
        float enclosed = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            // The signed volume of the tetrahedron between this triangle and the origin. A
            // triangle wound the wrong way subtracts its share, so bad winding shows up as too
            // small a sum.
            enclosed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        // Flat facets inside a round shape can only lose volume, so the upper limit is the ideal
        // one plus rounding. A sphere at full detail has to land between about 0.487 and 0.524.
        Assert.InRange(enclosed, volume * least, volume * 1.0001f);

        // Closed: every edge, by position, is used once in each direction.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Vertices in one place can be separate entries, for example with different normals at a
        // box corner, so edges are matched by position and not by index. Rounding to four places
        // makes tiny float differences compare equal.
        static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var from = Key(m.Positions[m.Indices[t + k]]);
                var to = Key(m.Positions[m.Indices[t + (k + 1) % 3]]);
                if (from == to) continue; // collapsed edge at a pole
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }
        // Two triangles with the same winding run along their shared edge in opposite directions,
        // so an edge with no way back is a hole. The next line rules out doubled triangles, which
        // would pass here with counts of 2 and 2.
        Assert.All(edges, e => Assert.Equal(e.Value, edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))));
        Assert.All(edges, e => Assert.Equal(1, e.Value));
    }

    [Fact]
    public void The_plane_is_one_upward_unit_square()
    {
        var m = ShapeGeometry.For(MeshShape.Plane);
        Assert.Equal(2, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            // Takes the direction from the vertex order, since the stored normals could point up
            // while the winding faces down.
            var face = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            Assert.True(face.Y > 0, "a plane triangle faces down");
        }
        Assert.Equal(0.5f, m.Positions.Max(p => p.X));
        Assert.Equal(-0.5f, m.Positions.Min(p => p.Z));
    }

    /// <summary>
    /// Asks for the very same object, so a mesh rebuilt at each call would fail even with equal
    /// contents.
    /// </summary>
    [Fact]
    public void Shapes_are_made_once()
        => Assert.Same(ShapeGeometry.For(MeshShape.Sphere), ShapeGeometry.For(MeshShape.Sphere));

    /// <summary>
    /// Height does not count for a cylinder: the chain, 2.5 long and 0.02 across, stays low. It
    /// does count for a sphere, where 0.4 in Y alone lifts the detail to medium. NaN, which
    /// compares false with any limit, must end at full detail.
    /// </summary>
    [Theory]
    // A candle flame, a knob, a chain: low; a bulb ring, a hub: medium; a barrel, a wheel: full. Boxes have one level.
    [InlineData(MeshShape.Sphere, 0.035f, 0.06f, 0.035f, ShapeGeometry.Detail.Low)]
    [InlineData(MeshShape.Sphere, 0.05f, 0.4f, 0.05f, ShapeGeometry.Detail.Medium)]
    [InlineData(MeshShape.Cylinder, 0.02f, 2.5f, 0.02f, ShapeGeometry.Detail.Low)]
    [InlineData(MeshShape.Cylinder, 0.15f, 0.3f, 0.15f, ShapeGeometry.Detail.Low)]
    [InlineData(MeshShape.Cylinder, 0.22f, 0.1f, 0.22f, ShapeGeometry.Detail.Medium)]
    [InlineData(MeshShape.Cylinder, 0.72f, 0.24f, 0.72f, ShapeGeometry.Detail.Full)]
    [InlineData(MeshShape.Capsule, 0.5f, 1.8f, 0.5f, ShapeGeometry.Detail.Medium)]
    [InlineData(MeshShape.Cone, 0.8f, 0.1f, 0.8f, ShapeGeometry.Detail.Full)]
    [InlineData(MeshShape.Box, 0.01f, 0.01f, 0.01f, ShapeGeometry.Detail.Full)]
    [InlineData(MeshShape.Sphere, float.NaN, 1f, 1f, ShapeGeometry.Detail.Full)]
    public void Round_shapes_take_the_detail_their_size_across_calls_for(MeshShape shape, float x, float y, float z, ShapeGeometry.Detail expected)
        => Assert.Equal(expected, ShapeGeometry.DetailFor(shape, new Vector3(x, y, z)));

    [Theory]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cone)]
    public void Less_detail_is_fewer_triangles(MeshShape shape)
    {
        int full = ShapeGeometry.For(shape, ShapeGeometry.Detail.Full).TriangleCount;
        int medium = ShapeGeometry.For(shape, ShapeGeometry.Detail.Medium).TriangleCount;
        int low = ShapeGeometry.For(shape, ShapeGeometry.Detail.Low).TriangleCount;
        Assert.True(full > medium && medium > low, $"{shape}: {full} / {medium} / {low}");
        // Leaving the detail out must give the stored full mesh itself, not a second copy.
        Assert.Same(ShapeGeometry.For(shape), ShapeGeometry.For(shape, ShapeGeometry.Detail.Full));
    }

    [Fact]
    public void The_flush_pacer_flushes_once_per_share_of_triangles_and_forgets_at_a_new_frame()
    {
        // A share is 1000 triangles: 400 + 599 = 999 is still short, and 1 more reaches it and
        // asks for a flush. Counting then starts again at zero, so the next 999 is short too.
        var pacer = new FlushPacer(1000);
        Assert.False(pacer.Add(400));
        Assert.False(pacer.Add(599));
        Assert.True(pacer.Add(1));
        Assert.False(pacer.Add(999));
        // One big draw is a flush on its own; what is past the share does not carry into the next.
        Assert.True(pacer.Add(5000));
        Assert.False(pacer.Add(999));
        pacer.Reset();
        Assert.False(pacer.Add(999));
        // Reset dropped the 999 before it, and the 999 after it still stands. A negative count
        // adds nothing, so the 1 below makes exactly 1000; had 50 been taken off, the sum would be
        // only 950.
        Assert.False(pacer.Add(-50));
        Assert.True(pacer.Add(1));
        // A share of 0 is raised to 1.
        Assert.Equal(1, new FlushPacer(0).Triangles);
    }

    [Fact]
    public void Font_codepoints_cover_the_game_languages_and_agree_with_contains()
    {
        var all = FontCodepoints.All();
        // The list must already be ascending and free of repeats, so sorting it and removing
        // duplicates changes nothing.
        Assert.Equal(all.Order().Distinct().ToArray(), all);
        var set = all.ToHashSet();
        // Compares both ways: a codepoint that is in the list but denied by Contains fails, and so
        // does the reverse.
        for (int c = 0; c < 0x3000; c++) Assert.Equal(set.Contains(c), FontCodepoints.Contains(c));
        foreach (char c in "AZaz09 ~äöüßÄÖÜéçñğĞşŞıİЖжЯяЁёҐґ€₺…–—“”•←↓✓✕▲")
            Assert.True(FontCodepoints.Contains(c), $"U+{(int)c:X4} '{c}' is missing");
        // Control characters, line feed among them, and samples of Chinese, Japanese and Arabic
        // script.
        foreach (int c in new[] { 0x00, 0x0A, 0x1F, 0x7F, 0x9F, 0x4E2D, 0x3042, 0x0627 })
            Assert.False(FontCodepoints.Contains(c), $"U+{c:X4} should not be loaded");
    }

    public static TheoryData<Vector3> Points => new() { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-4.5f, 0.25f, -7) };

    [Theory]
    [MemberData(nameof(Points))]
    public void Coordinate_mirroring_keeps_transforms_and_rotations_consistent(Vector3 p)
    {
        Assert.Equal(p, CoordinateSpace.ToEngine(CoordinateSpace.ToRaylib(p)));
        Assert.Equal(new Vector3(p.X, p.Y, -p.Z), CoordinateSpace.ToRaylib(p));

        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f));
        // System.Numerics uses row vectors, so this reads from left to right: scale, turn, move.
        // Unequal scales and a turn about all three axes leave no symmetry that could hide a wrong
        // sign.
        var m = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(3, -1, 5);

        var viaEngine = CoordinateSpace.ToRaylib(Vector3.Transform(p, m));
        var viaRaylib = Vector3.Transform(CoordinateSpace.ToRaylib(p), CoordinateSpace.ToRaylibRowMajor(m));
        Assert.True(Vector3.Distance(viaEngine, viaRaylib) < 1e-4f, $"{viaEngine} vs {viaRaylib}");
        // The same transform written for column vectors instead of row vectors.
        Assert.Equal(Matrix4x4.Transpose(CoordinateSpace.ToRaylibRowMajor(m)), CoordinateSpace.ToRaylibTransform(m));
        // The matrix is mirrored on both sides, so the sign flips twice and the determinant stays
        // 2 · 1 · 0.5 = 1. Mirrored on one side only it would be -1, which turns triangles inside
        // out.
        Assert.Equal(m.GetDeterminant(), CoordinateSpace.ToRaylibRowMajor(m).GetDeterminant(), 4);

        var rotated = CoordinateSpace.ToRaylib(Vector3.Transform(p, q));
        var rotatedThere = Vector3.Transform(CoordinateSpace.ToRaylib(p), CoordinateSpace.ToRaylib(q));
        Assert.True(Vector3.Distance(rotated, rotatedThere) < 1e-4f, $"{rotated} vs {rotatedThere}");
    }

    [Theory]
    [InlineData("", 20f, 0f)]
    [InlineData("ab", 20f, 20f)]        // 10 + 10 at the base size
    [InlineData("ab", 40f, 40f)]        // scaled by size / base size
    [InlineData("a?", 20f, 18f)]
    [InlineData("a\u4E2D", 20f, 18f)]   // missing: the '?' advance
    [InlineData("\U0001F600", 20f, 8f)] // one codepoint from a surrogate pair, not two
    public void Glyph_advances_measure_runs(string text, float size, float width)
    {
        // The advances hold at size 20, so at 40 they double: (10 + 10) · 40 / 20 = 40.
        var metrics = new GlyphMetrics(20, new Dictionary<int, float> { ['a'] = 10, ['b'] = 10, ['?'] = 8 });
        Assert.Equal(width, metrics.Measure(text, size), 3);
        Assert.True(metrics.Has('a'));
        // Measure gives a missing character the width of '?', but Has must still report it as
        // missing.
        Assert.False(metrics.Has(0x4E2D));
    }

    [Fact]
    public void Next_codepoint_steps_over_surrogate_pairs()
    {
        // Four UTF-16 units: a, two surrogates, b. The index goes from 0 to 1 to 3, so the calls
        // depend on their order and on sharing i.
        const string text = "a\U0001F600b";
        int i = 0;
        Assert.Equal('a', GlyphMetrics.NextCodepoint(text, ref i));
        Assert.Equal(0x1F600, GlyphMetrics.NextCodepoint(text, ref i));
        Assert.Equal(3, i);
        Assert.Equal('b', GlyphMetrics.NextCodepoint(text, ref i));
    }
}
