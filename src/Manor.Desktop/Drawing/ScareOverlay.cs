/*
 * Draws a full-screen effect whose shapes all come from the player's progress and alpha, the frame
 * number and the view size; nothing is kept between calls, so the same inputs give the same
 * picture. ShouldDraw decides whether the effect belongs on the active camera's view, and Draw
 * does not ask it, so the caller must. Draw paints back to front, each shape covering the earlier
 * ones, and takes its jitter from Hash.
 */
using System.Numerics;
using Manor.Engine.Video;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The scare "video", drawn procedurally over the view while a near-plane video player plays: a white
/// flash, then a pale face rushing at the viewer out of red-black noise, shaking, its mouth tearing open,
/// fading at the very end. Frame-by-frame jitter comes from a hash of the frame, not a random generator.
/// </summary>
public static class ScareOverlay
{
    /// <summary>
    /// A player aimed at another camera that is still enabled is not drawn; with no target, or a
    /// target that is disabled, it falls back to whatever view is active.
    /// </summary>
    public static bool ShouldDraw(VideoPlayer p, Manor.Engine.Rendering.Camera? active)
        => p.IsPlaying && p.RenderMode == VideoRenderMode.CameraNearPlane && (p.TargetCamera is null || ReferenceEquals(p.TargetCamera, active) || !p.TargetCamera.IsActiveAndEnabled);

    public static void Draw(VideoPlayer player, int width, int height, long frame)
    {
        float t = player.Progress;
        // Full strength until 0.9 of the clip, then linear to nothing: progress 0.95 gives half.
        float alpha = Math.Clamp(player.Alpha, 0f, 1f) * (t > 0.9f ? (1 - t) / 0.1f : 1f);
        byte A(float a) => (byte)Math.Clamp(a * alpha * 255, 0, 255);
        // The centred hash gives up to 12 pixels either way across and 9 down, shrinking to half
        // that by the end.
        float jx = (Hash(frame, 1) - 0.5f) * 24 * (1 - t * 0.5f);
        float jy = (Hash(frame, 2) - 0.5f) * 18 * (1 - t * 0.5f);

        Raylib.DrawRectangle(0, 0, width, height, new Color((byte)18, (byte)0, (byte)0, A(0.93f)));
        for (int i = 0; i < 14; i++)
        {
            int y = (int)(Hash(frame, 10 + i) * height);
            int h = 1 + (int)(Hash(frame, 40 + i) * 5);
            Raylib.DrawRectangle(0, y, width, h, new Color((byte)120, (byte)10, (byte)10, A(0.25f)));
        }

        var centre = new Vector2(width / 2f + jx, height * 0.52f + jy);
        // The power below 1 puts most of the growth early: 0.45 at the start, about 0.95 halfway,
        // 1.2 at the end.
        float grow = 0.45f + 0.75f * MathF.Pow(t, 0.6f);
        float rx = height * 0.30f * grow, ry = height * 0.40f * grow;
        Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rx * 1.08f, ry * 1.06f, new Color((byte)60, (byte)0, (byte)0, A(0.9f)));
        Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rx, ry, new Color((byte)205, (byte)200, (byte)188, A(1f)));
        Raylib.DrawEllipse((int)centre.X, (int)(centre.Y + ry * 0.35f), rx * 0.8f, ry * 0.55f, new Color((byte)170, (byte)160, (byte)150, A(0.6f)));

        float eyeY = centre.Y - ry * 0.18f;
        float eyeDx = rx * 0.38f;
        foreach (float side in stackalloc float[] { -1, 1 })
        {
            var eye = new Vector2(centre.X + side * eyeDx, eyeY);
            Raylib.DrawEllipse((int)eye.X, (int)eye.Y, rx * 0.2f, ry * 0.13f, new Color((byte)10, (byte)0, (byte)0, A(1f)));
            // Integer division holds each glint's size for three frames, and the salt differs by
            // side so the eyes flicker apart.
            float glint = 3 + 4 * Hash(frame / 3, side > 0 ? 7 : 8);
            Raylib.DrawCircle((int)(eye.X + side * rx * 0.04f), (int)eye.Y, glint * grow, new Color((byte)230, (byte)30, (byte)20, A(0.95f)));
        }

        // Stays at 0.1 until progress 0.2 and is fully open from 0.65.
        float open = Math.Clamp((t - 0.15f) / 0.5f, 0.1f, 1f);
        var mouth = new Vector2(centre.X, centre.Y + ry * 0.45f);
        Raylib.DrawEllipse((int)mouth.X, (int)mouth.Y, rx * (0.22f + 0.18f * open), ry * 0.08f + ry * 0.3f * open, new Color((byte)8, (byte)0, (byte)0, A(1f)));
        for (int i = -3; i <= 3; i++)
        {
            float x = mouth.X + i * rx * 0.09f;
            float top = mouth.Y - ry * (0.06f + 0.25f * open);
            // Corners run counter-clockwise on screen, as raylib needs; reversed, the teeth would
            // be culled.
            Raylib.DrawTriangle(new Vector2(x - rx * 0.035f, top), new Vector2(x, top + ry * 0.1f), new Vector2(x + rx * 0.035f, top),
                new Color((byte)220, (byte)214, (byte)196, A(0.95f)));
        }

        if (t < 0.08f)
        {
            byte flash = A(1 - t / 0.08f);
            Raylib.DrawRectangle(0, 0, width, height, new Color((byte)255, (byte)255, (byte)255, flash));
        }
        Raylib.DrawRectangleGradientV(0, 0, width, height / 3, new Color((byte)0, (byte)0, (byte)0, A(0.8f)), new Color((byte)0, (byte)0, (byte)0, (byte)0));
        // The extra pixel covers integer rounding: at height 1000 the band starts at 666 and needs
        // 334 rows, not 333.
        Raylib.DrawRectangleGradientV(0, height * 2 / 3, width, height / 3 + 1, new Color((byte)0, (byte)0, (byte)0, (byte)0), new Color((byte)0, (byte)0, (byte)0, A(0.8f)));
    }

    private static float Hash(long frame, int salt)
    {
        ulong h = unchecked((ulong)frame * 0x9E3779B97F4A7C15UL) ^ unchecked((ulong)salt * 0xBF58476D1CE4E5B9UL);
        h ^= h >> 31;
        h *= 0x94D049BB133111EBUL;
        h ^= h >> 29;
        // The low 24 bits fit a float exactly, giving 0 to 1 with both ends possible.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
