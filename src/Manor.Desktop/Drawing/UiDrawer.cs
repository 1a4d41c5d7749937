/*
 * Draw walks one frame's UI commands in list order, so a later command covers an earlier one, and
 * hands each visible one to Paint, which picks the raylib call by kind. Text goes on to DrawRun,
 * which chooses between the main font, a fallback font and a placeholder box for each character.
 * Fonts and textures come from the shared FontSet and TextureLibrary, which this class does not
 * dispose. Both may be asked to load something mid-frame, so Draw must run on the thread that owns
 * raylib's window.
 */
using System.Numerics;
using Manor.Engine.UI;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Paints the UI draw list with raylib's 2D calls, back to front, switching the scissor only when a
/// command's clip changes. Text is drawn glyph by glyph with the same advances the measurer gives the
/// layout, and without building strings, so a frame of UI allocates nothing.
/// </summary>
public sealed class UiDrawer(FontSet fonts, TextureLibrary textures)
{
    private const int CornerSegments = 6;

    /// <summary>
    /// The returned count is the length of the list, including commands skipped because their clip
    /// is empty.
    /// </summary>
    public int Draw(IReadOnlyList<DrawCommand> commands)
    {
        // Characters met while laying out this frame's text get their system font before it is drawn.
        fonts.RefreshFallbacks();
        // Starting from the infinite clip means leading unclipped commands need no scissor call.
        var clip = RectF.Infinite;
        bool scissor = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Clip != clip)
            {
                clip = cmd.Clip;
                if (scissor) Raylib.EndScissorMode();
                scissor = clip != RectF.Infinite;
                if (scissor)
                {
                    if (clip.IsEmpty) continue;
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                }
            }
            // Later commands sharing an empty clip never enter the change branch above, so this
            // test is what drops them.
            if (scissor && clip.IsEmpty) continue;
            Paint(cmd);
        }
        if (scissor) Raylib.EndScissorMode();
        return commands.Count;
    }

    private void Paint(in DrawCommand cmd)
    {
        var r = cmd.Rect;
        var color = Rl(cmd.Color);
        switch (cmd.Kind)
        {
            case DrawKind.Rect:
                if (!cmd.Color.IsVisible) return;
                if (cmd.CornerRadius > 0.5f) Raylib.DrawRectangleRounded(Rec(r), Roundness(r, cmd.CornerRadius), CornerSegments, color);
                else Raylib.DrawRectangleRec(Rec(r), color);
                break;
            case DrawKind.GradientRect:
                Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), color, Rl(cmd.Color2));
                break;
            case DrawKind.RectOutline:
            {
                if (!cmd.Color.IsVisible || cmd.Thickness <= 0) return;
                float t = cmd.Thickness;
                if (cmd.CornerRadius > 0.5f)
                {
                    // raylib strokes rounded outlines outside the rectangle; move it in by the stroke.
                    var inner = r.Inset(t, t, t, t);
                    if (inner.IsEmpty) return;
                    // The radius shrinks with the inset so that the outer edge keeps the requested
                    // curve: radius 8 with stroke 2 gives an inner radius of 6, and the stroke
                    // grows back out to 8.
                    Raylib.DrawRectangleRoundedLinesEx(Rec(inner), Roundness(inner, MathF.Max(0, cmd.CornerRadius - t)), CornerSegments, t, color);
                }
                else
                {
                    Raylib.DrawRectangleLinesEx(Rec(r), t, color);
                }
                break;
            }
            case DrawKind.Texture:
                // The first request for a name loads and uploads its texture here. The command's
                // colour tints a found texture and fills the shape when there is none.
                if (textures.TryGet(cmd.Texture, out var tex))
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Rec(r), Vector2.Zero, 0, color);
                else if (cmd.CornerRadius > 0.5f)
                    Raylib.DrawRectangleRounded(Rec(r), Roundness(r, cmd.CornerRadius), CornerSegments, color);
                else
                    Raylib.DrawRectangleRec(Rec(r), color);
                break;
            case DrawKind.Text:
                DrawRun(cmd.Text, new Vector2(r.X, r.Y), cmd.FontSize, cmd.Bold, color);
                break;
            case DrawKind.Line:
                Raylib.DrawLineEx(cmd.From, cmd.To, MathF.Max(1, cmd.Thickness), color);
                break;
        }
    }

    private void DrawRun(string? text, Vector2 pen, float size, bool bold, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        // Whole pixels keep small text crisp.
        pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
        // Without a real bold face, bold is imitated by drawing the glyph again one pixel to the
        // right; fallback glyphs get this for all bold text.
        bool fake = bold && !fonts.HasRealBold;
        var font = bold ? fonts.Bold : fonts.Regular;
        var metrics = bold ? fonts.BoldMetrics : fonts.RegularMetrics;
        var span = text.AsSpan();
        int i = 0;
        while (i < span.Length)
        {
            // This moves i past what it read, which is what ends the loop.
            int cp = GlyphMetrics.NextCodepoint(span, ref i);
            float advance = metrics.Advance(cp, size);
            if (GlyphMetrics.IsBlank(cp))
            {
                // nothing to draw
            }
            else if (metrics.Has(cp))
            {
                Raylib.DrawTextCodepoint(font, cp, pen, size, color);
                if (fake) Raylib.DrawTextCodepoint(font, cp, pen + new Vector2(1, 0), size, color);
            }
            else if (fonts.FallbackFont(fonts.Fallback.Resolve(cp)) is { } other)
            {
                Raylib.DrawTextCodepoint(other, cp, pen, size, color);
                if (bold) Raylib.DrawTextCodepoint(other, cp, pen + new Vector2(1, 0), size, color);
            }
            else
            {
                // No font here has it: a visible box, so the player sees that something stands there.
                var box = FontFallback.PlaceholderBox(pen.X, pen.Y, advance, size);
                Raylib.DrawRectangleLinesEx(new Rectangle(box.X, box.Y, box.Width, box.Height), MathF.Max(1, size / 16), color);
            }
            // The pen moves by the same advance whichever branch drew, blanks included, so the run
            // stays as wide as it was measured.
            pen.X += advance;
        }
    }

    /// <summary>
    /// Raylib takes roundness as a fraction of half the shorter side. Radius 6 on a 100 by 24 box
    /// gives 12 / 24 = 0.5; radius 20 would give 1.67 and is clamped to 1, a full half circle. The
    /// inner Max avoids dividing by zero.
    /// </summary>
    private static float Roundness(RectF r, float radius) => Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static Rectangle Rec(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color Rl(Color32 c) => new(c.R, c.G, c.B, c.A);
}
