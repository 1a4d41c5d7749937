using System.Numerics;
using Manor.Desktop.Drawing;
using Manor.Engine.Rendering;

namespace Manor.Desktop.Tests;

public sealed class DrawingTests
{
    public static TheoryData<MeshShape, float, float> Shapes => new()
    {
        // shape, enclosed volume, half height
        { MeshShape.Box, 1f, 0.5f },
        { MeshShape.Cylinder, MathF.PI / 4, 0.5f },
        { MeshShape.Sphere, MathF.PI / 6, 0.5f },
        { MeshShape.Capsule, MathF.PI / 6 + MathF.PI / 4, 1f },
        { MeshShape.Cone, MathF.PI / 12, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Solid_shapes_are_closed_wound_outward_and_unit_sized(MeshShape shape, float volume, float halfHeight)
    {
        var m = ShapeGeometry.For(shape);
        Assert.Equal(0, m.Indices.Count % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(m.Positions, p =>
        {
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
            enclosed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        Assert.InRange(enclosed, volume * 0.93f, volume * 1.0001f);

        // Closed: every edge, by position, is used once in each direction.
        var edges = new Dictionary<(Vector3, Vector3), int>();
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
            var face = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            Assert.True(face.Y > 0, "a plane triangle faces down");
        }
        Assert.Equal(0.5f, m.Positions.Max(p => p.X));
        Assert.Equal(-0.5f, m.Positions.Min(p => p.Z));
    }

    [Fact]
    public void Shapes_are_made_once()
        => Assert.Same(ShapeGeometry.For(MeshShape.Sphere), ShapeGeometry.For(MeshShape.Sphere));

    [Fact]
    public void Font_codepoints_cover_the_game_languages_and_agree_with_contains()
    {
        var all = FontCodepoints.All();
        Assert.Equal(all.Order().Distinct().ToArray(), all);
        var set = all.ToHashSet();
        for (int c = 0; c < 0x3000; c++) Assert.Equal(set.Contains(c), FontCodepoints.Contains(c));
        foreach (char c in "AZaz09 ~äöüßÄÖÜéçñğĞşŞıİЖжЯяЁёҐґ€₺…–—“”•←↓✓✕▲")
            Assert.True(FontCodepoints.Contains(c), $"U+{(int)c:X4} '{c}' is missing");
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
        var m = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(3, -1, 5);

        var viaEngine = CoordinateSpace.ToRaylib(Vector3.Transform(p, m));
        var viaRaylib = Vector3.Transform(CoordinateSpace.ToRaylib(p), CoordinateSpace.ToRaylibRowMajor(m));
        Assert.True(Vector3.Distance(viaEngine, viaRaylib) < 1e-4f, $"{viaEngine} vs {viaRaylib}");
        Assert.Equal(Matrix4x4.Transpose(CoordinateSpace.ToRaylibRowMajor(m)), CoordinateSpace.ToRaylibTransform(m));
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
        var metrics = new GlyphMetrics(20, new Dictionary<int, float> { ['a'] = 10, ['b'] = 10, ['?'] = 8 });
        Assert.Equal(width, metrics.Measure(text, size), 3);
        Assert.True(metrics.Has('a'));
        Assert.False(metrics.Has(0x4E2D));
    }

    [Fact]
    public void Next_codepoint_steps_over_surrogate_pairs()
    {
        const string text = "a\U0001F600b";
        int i = 0;
        Assert.Equal('a', GlyphMetrics.NextCodepoint(text, ref i));
        Assert.Equal(0x1F600, GlyphMetrics.NextCodepoint(text, ref i));
        Assert.Equal(3, i);
        Assert.Equal('b', GlyphMetrics.NextCodepoint(text, ref i));
    }
}
