/*
 * Paints square greyscale patterns on the CPU, one per material name. Paint picks a pattern
 * method, which hands Fill a function giving the brightness at a pixel, and Fill turns that into a
 * new pixel array. Irregularity comes from Hash, used directly for one tone per board, tile or
 * brick, or through Noise for smooth variation. No random state is kept, so a name gives the same
 * pixels on each call.
 */
using Manor.Engine.UI;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The textures the manor's materials name, painted in code. They are near-white patterns: the
/// material's colour tints them, so one "wood" serves every wood. Each tiles seamlessly.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Must stay a multiple of 64: Wallpaper repeats every 64 pixels, and the other patterns divide
    /// the tile into 4 or 8 parts.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Keep in step with the cases of Paint, which returns null for a name it lacks.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["wood", "planks", "wallpaper", "plaster", "fabric", "tiles", "brick", "metal", "noise"];

    /// <summary>Size x Size pixels, row by row; null for a name that is not known.</summary>
    public static Color32[]? Paint(string name) => name switch
    {
        "wood" or "planks" => Planks(),
        "wallpaper" => Wallpaper(),
        "plaster" or "noise" => Plaster(),
        "fabric" => Fabric(),
        "tiles" => Tiles(),
        "brick" => Brick(),
        "metal" => Metal(),
        _ => null,
    };

    private static Color32[] Fill(Func<int, int, float> shade)
    {
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Bright spots can pass 1: a shade of 1.04 gives 265, which the cast alone would
                // wrap to a nearly black 9.
                byte v = (byte)Math.Clamp((int)MathF.Round(shade(x, y) * 255), 0, 255);
                px[y * Size + x] = new Color32(v, v, v);
            }
        return px;
    }

    // Floor boards: four boards across the tile, staggered joints, grain along each board.
    private static Color32[] Planks() => Fill((x, y) =>
    {
        const int boards = 4;
        int bw = Size / boards;
        int board = x / bw;
        int local = x % bw;
        // Moves each board's single end joint: offsets 0, 97, 194 and 35 put them at y = 0, 159,
        // 62 and 221.
        int offset = (board * 97) % Size;
        int along = (y + offset) % Size;
        float tone = 0.78f + 0.16f * Hash(board, 7);
        float grain = 0.06f * MathF.Sin((local * 0.45f) + 3f * Noise.Value(local, along, 3, 5, 11)) + 0.08f * (Noise.Fbm(x, y, 64, 8, 3, 5) - 0.5f);
        float knots = Noise.Value(x, y, 10, 10, 23) > 0.86f ? -0.12f : 0;
        float seam = local < 2 || along < 2 ? -0.45f : 0;
        return tone + grain + knots + seam;
    });

    // Faded damask: soft vertical stripes and a small repeated diamond motif.
    private static Color32[] Wallpaper() => Fill((x, y) =>
    {
        float stripe = 0.05f * MathF.Cos(x * MathF.Tau / 64f);
        int cx = x % 64 - 32, cy = y % 64 - 32;
        float d = (MathF.Abs(cx) + MathF.Abs(cy)) / 32f;
        // A diamond ring where |cx| + |cy| is 13 to 17 pixels, centred on the darkest line of the
        // stripe.
        float motif = d < 0.55f && d > 0.38f ? -0.09f : 0f;
        float dot = cx * cx + cy * cy < 16 ? -0.07f : 0f;
        float age = 0.06f * (Noise.Fbm(x, y, 4, 4, 4, 3) - 0.5f);
        return 0.9f + stripe + motif + dot + age;
    });

    private static Color32[] Plaster() => Fill((x, y) => 0.86f + 0.14f * (Noise.Fbm(x, y, 8, 8, 4, 13) - 0.5f));

    private static Color32[] Fabric() => Fill((x, y) =>
    {
        float weave = ((x / 2 + y / 2) % 2 == 0 ? 0.05f : -0.05f);
        return 0.86f + weave + 0.08f * (Noise.Fbm(x, y, 12, 12, 3, 17) - 0.5f);
    });

    private static Color32[] Tiles() => Fill((x, y) =>
    {
        int t = Size / 4;
        bool grout = x % t < 3 || y % t < 3;
        return grout ? 0.45f : 0.88f + 0.08f * Hash(x / t, y / t) + 0.04f * (Noise.Value(x, y, 24, 24, 5) - 0.5f);
    });

    private static Color32[] Brick() => Fill((x, y) =>
    {
        int bh = Size / 8, bw = Size / 4;
        int row = y / bh;
        // Odd rows shift by half a brick (32 pixels). Wrapping keeps a brick that crosses the
        // tile's edge in one tone.
        int shifted = (x + (row % 2) * bw / 2) % Size;
        bool mortar = y % bh < 3 || shifted % bw < 3;
        return mortar ? 0.55f : 0.72f + 0.2f * Hash(shifted / bw, row) + 0.08f * (Noise.Fbm(x, y, 16, 16, 3, 29) - 0.5f);
    });

    /// <summary>
    /// Cells 128 pixels wide but under 3 high stretch the noise into horizontal streaks.
    /// </summary>
    private static Color32[] Metal() => Fill((x, y) => 0.8f + 0.12f * (Noise.Fbm(x, y, 2, 96, 3, 31) - 0.5f));

    private static float Hash(int a, int b)
    {
        // Relies on integer overflow wrapping; checked arithmetic would throw here.
        uint h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>Value noise over pixel coordinates with a whole number of lattice cells per tile, so it wraps.</summary>
    private static class Noise
    {
        public static float Value(float px, float py, int cellsX, int cellsY, int seed)
        {
            float x = px * cellsX / Size, y = py * cellsY / Size;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            // Smoothed weights have zero slope at lattice points, so cell borders show no creases.
            float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
            float a = Lattice(x0, y0, cellsX, cellsY, seed), b = Lattice(x0 + 1, y0, cellsX, cellsY, seed);
            float c = Lattice(x0, y0 + 1, cellsX, cellsY, seed), d = Lattice(x0 + 1, y0 + 1, cellsX, cellsY, seed);
            return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
        }

        public static float Fbm(float px, float py, int cellsX, int cellsY, int octaves, int seed)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            for (int i = 0; i < octaves; i++)
            {
                sum += amp * Value(px, py, cellsX, cellsY, seed + i * 101);
                norm += amp;
                // Doubling keeps the cell counts whole, so each octave still wraps.
                cellsX *= 2;
                cellsY *= 2;
                amp *= 0.5f;
            }
            // Dividing by the summed weights (0.875 for three octaves) keeps the result in 0-1, so
            // callers subtract 0.5 to centre it.
            return sum / norm;
        }

        private static float Lattice(int x, int y, int cellsX, int cellsY, int seed)
        {
            // With 10 cells, the right-hand neighbour of cell 9 becomes 0, matching the tile's
            // opposite edge; adding cellsX also brings negative coordinates into range.
            x = ((x % cellsX) + cellsX) % cellsX;
            y = ((y % cellsY) + cellsY) % cellsY;
            return Hash(x * 31 + seed, y * 17 - seed);
        }
    }
}
