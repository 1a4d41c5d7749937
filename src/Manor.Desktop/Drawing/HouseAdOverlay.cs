/*
 * Paints one frame of an ad straight through raylib, keeping nothing between calls: what is shown
 * comes from the HouseAdScreen, and movement comes from the time passed in. Draw works back to
 * front, from the opaque field through one poster and the tag to the bar for the ad's format and,
 * when allowed, the close button. The posters build their scenes from fractions of their
 * rectangle, so they scale with it, and finish through Lines, which hands its text to Centered.
 * All text is sized by Measure and drawn by Text, which must agree on letter spacing.
 */
using System.Globalization;
using System.Numerics;
using Manor.Engine.Ads;
using Raylib_cs;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The house ad on screen, drawn over everything after the UI pass: a poster for something of the
/// game's own (a skin, playing together, the shop) on a dark field, the "AD" tag, the countdown, and the
/// close button where the ad's close widget takes the click. A rewarded ad shows how long until its
/// reward, and that closing early forfeits it.
/// </summary>
public static class HouseAdOverlay
{
    /// <summary>
    /// These colours are shared by the bars and the posters; a shade that belongs to one scene is
    /// given where it is drawn.
    /// </summary>
    private static readonly Color Ink = new(232, 220, 200, 255);
    private static readonly Color Muted = new(156, 143, 128, 255);
    private static readonly Color Accent = new(200, 160, 100, 255);
    private static readonly Color Blood = new(142, 26, 26, 255);

    /// <summary>
    /// The number of posters the switch in Draw can choose from. A new one needs both a case there
    /// and a higher count here, or the remainder never reaches it.
    /// </summary>
    private const int Creatives = 3;

    /// <summary>
    /// Must run between raylib's begin and end of drawing. The first rectangle is opaque, so
    /// whatever was drawn earlier in the frame is hidden.
    /// </summary>
    public static void Draw(HouseAdScreen ad, FontSet fonts, int width, int height, double time)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color((byte)5, (byte)3, (byte)3, (byte)255));

        // The poster: a 3:4 card, as tall as the screen allows under the bars.
        float ph = height * 0.78f;
        // Width is the smaller of two limits, and the height is then recomputed to keep 3:4. At
        // 1920x1080 the height decides: 842 tall gives 632 wide. At 800x1000 the width decides:
        // 496 wide brings the height down from 780 to 661.
        float pw = Math.Min(width * 0.62f, ph * 0.75f);
        ph = pw / 0.75f;
        var poster = new Rectangle((width - pw) / 2, (height - ph) / 2 + height * 0.01f, pw, ph);
        // The remainder lets creative numbers run past the posters there are: 3 shows the skin
        // again and 4 the friends. The default branch takes remainder 2.
        switch (Math.Abs(ad.Ad.Creative) % Creatives)
        {
            case 0: SkinPoster(poster, fonts, time); break;
            case 1: FriendsPoster(poster, fonts, time); break;
            default: LanternPoster(poster, fonts, time); break;
        }
        Raylib.DrawRectangleLinesEx(poster, 2, new Color((byte)74, (byte)50, (byte)38, (byte)255));

        // The base size for the tag and bars: 30 pixels on a 1080-pixel-high screen, and never
        // under 12, which is reached at 432. The 24-pixel margins do not scale with it.
        float unit = Math.Max(12, height / 36f);
        Tag(fonts, 24, 24, unit);
        if (ad.Format == AdFormat.Interstitial) InterstitialBar(ad, fonts, width, unit);
        else RewardedBar(ad, fonts, width, height, unit);
        if (ad.CanClose) CloseButton(ad, width);
    }

    /// <summary>
    /// The box is one unit wider than its text, leaving half a unit on each side; its height of 1.5
    /// units leaves a quarter above the text.
    /// </summary>
    private static void Tag(FontSet fonts, float x, float y, float unit)
    {
        var size = Measure(fonts.Bold, "AD", unit);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, size.X + unit, unit * 1.5f), 0.3f, 6, Accent);
        Text(fonts.Bold, "AD", new Vector2(x + unit / 2, y + unit * 0.25f), unit, new Color((byte)20, (byte)14, (byte)10, (byte)255));
        Text(fonts.Regular, "House ad", new Vector2(x + size.X + unit * 1.6f, y + unit * 0.25f), unit, Muted);
    }

    private static void InterstitialBar(HouseAdScreen ad, FontSet fonts, int width, float unit)
    {
        // The close button takes over this corner once closing is allowed, so the countdown must
        // give way to it.
        if (ad.CanClose) return;
        string text = string.Format(CultureInfo.InvariantCulture, "Close in {0}", ad.SecondsLeft);
        var size = Measure(fonts.Bold, text, unit * 1.1f);
        // Placed from the right edge: the ring reaches 2.6 units in from the margin and the text
        // ends at 3.2, leaving a gap of 0.6 units, or 18 pixels at a unit of 30.
        float cx = width - 24 - size.X - unit * 3.2f;
        Text(fonts.Bold, text, new Vector2(cx, 24 + unit * 0.2f), unit * 1.1f, Ink);
        Ring(new Vector2(width - 24 - unit * 1.4f, 24 + unit * 0.8f), unit * 1.2f, ad.Progress, ad.SecondsLeft, fonts);
    }

    private static void RewardedBar(HouseAdScreen ad, FontSet fonts, int width, int height, float unit)
    {
        string text = ad.RewardEarned ? "Reward earned: +1"
            : string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", ad.SecondsLeft);
        var size = Measure(fonts.Bold, text, unit * 1.1f);
        // Right-aligned to end one unit left of a 64-pixel button at the 24-pixel margin. That
        // room is kept whether or not the button is showing, so the text does not jump when it
        // appears.
        Text(fonts.Bold, text, new Vector2(width - 24 - 64 - unit - size.X, 24 + unit * 0.6f), unit * 1.1f, ad.RewardEarned ? Accent : Ink);
        if (!ad.RewardEarned)
        {
            string note = "Closing now gives no reward";
            var n = Measure(fonts.Regular, note, unit * 0.8f);
            Text(fonts.Regular, note, new Vector2(width - 24 - 64 - unit - n.X, 24 + unit * 2.0f), unit * 0.8f, Muted);
        }
        // The watched share along the bottom edge.
        float barH = Math.Max(4, unit * 0.35f);
        Raylib.DrawRectangle(0, (int)(height - barH), width, (int)barH, new Color((byte)40, (byte)28, (byte)24, (byte)255));
        // Drawn over the full-width track, so the uncovered part reads as time still to watch.
        // Progress is taken as a share from 0 to 1; the fill changes colour once the reward is
        // earned.
        Raylib.DrawRectangle(0, (int)(height - barH), (int)(width * ad.Progress), (int)barH, ad.RewardEarned ? Accent : Blood);
    }

    private static void Ring(Vector2 centre, float radius, float progress, int digit, FontSet fonts)
    {
        Raylib.DrawCircleV(centre, radius, new Color((byte)20, (byte)14, (byte)12, (byte)230));
        // Angles are in degrees with 0 pointing right and growing clockwise on screen, so starting
        // at -90 puts the start at the top. A progress of 0.25 ends at 0, a quarter turn on. The
        // band is the outer 18% of the radius.
        Raylib.DrawRing(centre, radius * 0.82f, radius, -90, -90 + 360 * progress, 40, Accent);
        string d = digit.ToString(CultureInfo.InvariantCulture);
        var s = Measure(fonts.Bold, d, radius);
        Text(fonts.Bold, d, centre - s / 2, radius, Ink);
    }

    /// <summary>
    /// Only paints the button; hover state and position come from the ad's widget, so picture and
    /// click area stay together after layout.
    /// </summary>
    private static void CloseButton(HouseAdScreen ad, int width)
    {
        var r = ad.CloseButton.ScreenRect;
        // Before the first layout pass the widget has no rectangle yet; use where it will be.
        var rect = r.Width > 0 ? new Rectangle(r.X, r.Y, r.Width, r.Height) : new Rectangle(width - 24 - 64, 24, 64, 64);
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Half the shorter side keeps the circle inside a rectangle that is not square. For 64x64
        // the radius is 32 and the arms of the cross reach about 12 pixels from the centre each
        // way.
        float rad = Math.Min(rect.Width, rect.Height) / 2;
        var fill = ad.CloseButton.IsHovered ? new Color((byte)70, (byte)30, (byte)26, (byte)240) : new Color((byte)26, (byte)18, (byte)16, (byte)230);
        Raylib.DrawCircleV(c, rad, fill);
        Raylib.DrawRing(c, rad - 2, rad, 0, 360, 40, Accent);
        float k = rad * 0.38f;
        Raylib.DrawLineEx(c - new Vector2(k, k), c + new Vector2(k, k), Math.Max(3, rad * 0.12f), Ink);
        Raylib.DrawLineEx(c + new Vector2(-k, k), c + new Vector2(k, -k), Math.Max(3, rad * 0.12f), Ink);
    }

    // ---------------------------------------------------------------- posters

    /// <summary>The plague doctor's mask in candlelight: the shop's dearest skin.</summary>
    private static void SkinPoster(Rectangle p, FontSet fonts, double time)
    {
        Gradient(p, new Color((byte)34, (byte)16, (byte)14, (byte)255), new Color((byte)8, (byte)5, (byte)5, (byte)255));
        // The product of two sines at different speeds gives an uneven flicker between 0.7 and 1.
        // Staying within that range keeps the scaled colour bytes below their full values.
        float flicker = 0.85f + 0.15f * MathF.Sin((float)time * 9f) * MathF.Sin((float)time * 3.7f);
        var c = new Vector2(p.X + p.Width / 2, p.Y + p.Height * 0.42f);
        float s = p.Width * 0.3f;
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, s * 2.2f, new Color((byte)120, (byte)60, (byte)30, (byte)(70 * flicker)), new Color((byte)0, (byte)0, (byte)0, (byte)0));
        // Hood, mask and beak.
        Raylib.DrawEllipse((int)c.X, (int)(c.Y - s * 0.1f), s * 1.05f, s * 1.25f, new Color((byte)16, (byte)12, (byte)12, (byte)255));
        Raylib.DrawEllipse((int)c.X, (int)c.Y, s * 0.72f, s * 0.85f, new Color((byte)196, (byte)184, (byte)160, (byte)255));
        // Corners go left, bottom, right, which is counter-clockwise on screen, the order raylib's
        // DrawTriangle requires. Swapping two of them would make the beak vanish.
        Raylib.DrawTriangle(new Vector2(c.X - s * 0.32f, c.Y + s * 0.1f), new Vector2(c.X, c.Y + s * 1.1f), new Vector2(c.X + s * 0.32f, c.Y + s * 0.1f),
            new Color((byte)170, (byte)158, (byte)134, (byte)255));
        // One pass per eye, mirrored about the centre line; stackalloc avoids a heap array on each
        // frame.
        foreach (float side in stackalloc float[] { -1, 1 })
        {
            var eye = new Vector2(c.X + side * s * 0.3f, c.Y - s * 0.15f);
            Raylib.DrawCircleV(eye, s * 0.2f, new Color((byte)40, (byte)30, (byte)26, (byte)255));
            Raylib.DrawCircleV(eye, s * 0.14f, new Color((byte)(150 * flicker), (byte)(40 * flicker), (byte)20, (byte)255));
        }
        // The brim comes last because it crosses the top of both hood and mask; at 2.1 times s it
        // is exactly as wide as the hood.
        Raylib.DrawRectangle((int)(c.X - s * 1.05f), (int)(c.Y - s * 0.95f), (int)(s * 2.1f), (int)(s * 0.22f), new Color((byte)22, (byte)16, (byte)16, (byte)255));
        Lines(p, fonts, "THE PLAGUE DOCTOR", "Now in the shop. 25 credits.", "He has seen worse than this house.");
    }

    /// <summary>The manor at night with four lit windows: come and play together.</summary>
    private static void FriendsPoster(Rectangle p, FontSet fonts, double time)
    {
        Gradient(p, new Color((byte)18, (byte)22, (byte)38, (byte)255), new Color((byte)6, (byte)6, (byte)9, (byte)255));
        float w = p.Width, h = p.Height;
        Raylib.DrawCircleV(new Vector2(p.X + w * 0.76f, p.Y + h * 0.14f), w * 0.07f, new Color((byte)214, (byte)214, (byte)196, (byte)255));
        // A slightly smaller disc in the sky's top colour, shifted up and left, covers most of the
        // moon and leaves a crescent at the lower right.
        Raylib.DrawCircleV(new Vector2(p.X + w * 0.74f, p.Y + h * 0.13f), w * 0.065f, new Color((byte)18, (byte)22, (byte)38, (byte)255));
        float baseY = p.Y + h * 0.62f;
        // The body stands on baseY and is centred: 18% margin, 64% width, 18% margin. The roof,
        // chimney and windows are placed from it.
        var body = new Rectangle(p.X + w * 0.18f, baseY - h * 0.26f, w * 0.64f, h * 0.26f);
        Raylib.DrawRectangleRec(body, new Color((byte)12, (byte)10, (byte)12, (byte)255));
        Raylib.DrawTriangle(new Vector2(body.X - w * 0.04f, body.Y), new Vector2(p.X + w * 0.5f, body.Y - h * 0.16f), new Vector2(body.X + body.Width + w * 0.04f, body.Y),
            new Color((byte)12, (byte)10, (byte)12, (byte)255));
        Raylib.DrawRectangle((int)(p.X + w * 0.66f), (int)(body.Y - h * 0.15f), (int)(w * 0.06f), (int)(h * 0.12f), new Color((byte)12, (byte)10, (byte)12, (byte)255));
        for (int i = 0; i < 4; i++)
        {
            // Each window has its own speed and phase, so they do not pulse together. Brightness
            // runs from 0.4 to 1, which moves red between 88 and 220.
            float on = 0.7f + 0.3f * MathF.Sin((float)time * (1.3f + i * 0.4f) + i);
            // Windows start every 22% of the body's width; the last runs from 76% to 86%, still
            // inside the wall.
            var win = new Rectangle(body.X + body.Width * (0.1f + i * 0.22f), body.Y + body.Height * 0.25f, body.Width * 0.1f, body.Height * 0.3f);
            Raylib.DrawRectangleRec(win, new Color((byte)(220 * on), (byte)(150 * on), (byte)60, (byte)255));
        }
        Raylib.DrawRectangle((int)p.X, (int)baseY, (int)w, (int)(h * 0.06f), new Color((byte)8, (byte)8, (byte)8, (byte)255));
        Lines(p, fonts, "FOUR GO IN", "Play with friends: rooms in Multiplayer.", "Someone has to hold the torch.");
    }

    /// <summary>A lantern on a dark table: credits buy the switch that ends ads.</summary>
    private static void LanternPoster(Rectangle p, FontSet fonts, double time)
    {
        Gradient(p, new Color((byte)26, (byte)18, (byte)10, (byte)255), new Color((byte)6, (byte)5, (byte)4, (byte)255));
        var c = new Vector2(p.X + p.Width / 2, p.Y + p.Height * 0.42f);
        float s = p.Width * 0.2f;
        // A deeper flicker than the skin poster's, from 0.6 to 1. It drives the glow's opacity,
        // the green of the glass and the height of the flame.
        float flicker = 0.8f + 0.2f * MathF.Sin((float)time * 11f) * MathF.Cos((float)time * 4.3f);
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, s * 3f, new Color((byte)255, (byte)170, (byte)80, (byte)(90 * flicker)), new Color((byte)0, (byte)0, (byte)0, (byte)0));
        // Slightly transparent, so the glow painted before it shows through; the frame and centre
        // bar must follow to stay solid on top.
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.7f, c.Y - s * 0.9f, s * 1.4f, s * 1.8f), new Color((byte)250, (byte)(200 * flicker), (byte)110, (byte)200));
        Raylib.DrawRectangleLinesEx(new Rectangle(c.X - s * 0.7f, c.Y - s * 0.9f, s * 1.4f, s * 1.8f), Math.Max(3, s * 0.1f), new Color((byte)30, (byte)22, (byte)16, (byte)255));
        Raylib.DrawLineEx(new Vector2(c.X, c.Y - s * 0.9f), new Vector2(c.X, c.Y + s * 0.9f), Math.Max(2, s * 0.06f), new Color((byte)30, (byte)22, (byte)16, (byte)255));
        Raylib.DrawTriangle(new Vector2(c.X - s * 0.85f, c.Y - s * 0.9f), new Vector2(c.X + s * 0.85f, c.Y - s * 0.9f), new Vector2(c.X, c.Y - s * 1.4f),
            new Color((byte)30, (byte)22, (byte)16, (byte)255));
        Raylib.DrawRing(new Vector2(c.X, c.Y - s * 1.55f), s * 0.18f, s * 0.26f, 0, 360, 24, new Color((byte)30, (byte)22, (byte)16, (byte)255));
        // Drawn after the centre bar so that the flame covers it.
        Raylib.DrawEllipse((int)c.X, (int)(c.Y + s * 0.1f), s * 0.16f, s * 0.3f * flicker, new Color((byte)255, (byte)240, (byte)200, (byte)255));
        // The table's top edge is at the lantern's bottom edge, 0.9 s below the centre, so the
        // lantern rests on it.
        Raylib.DrawRectangle((int)p.X, (int)(c.Y + s * 0.9f), (int)p.Width, (int)(p.Height * 0.03f), new Color((byte)36, (byte)24, (byte)16, (byte)255));
        Lines(p, fonts, "NO MORE ADS", "30 credits in the shop, for good.", "Keep the dark all to yourself.");
    }

    /// <summary>
    /// Offsets are multiples of the title size, which depends on the poster's width alone. This
    /// relies on the 3:4 shape: at 660x880 the title is 60 pixels high, and the last line ends near
    /// 797, inside the card.
    /// </summary>
    private static void Lines(Rectangle p, FontSet fonts, string title, string line, string small)
    {
        float size = p.Width / 11f;
        Centered(fonts.Bold, title, p, p.Y + p.Height * 0.72f, size, Ink);
        Raylib.DrawRectangle((int)(p.X + p.Width * 0.3f), (int)(p.Y + p.Height * 0.72f + size * 1.25f), (int)(p.Width * 0.4f), 2, Blood);
        Centered(fonts.Regular, line, p, p.Y + p.Height * 0.72f + size * 1.6f, size * 0.45f, Accent);
        Centered(fonts.Regular, small, p, p.Y + p.Height * 0.72f + size * 2.35f, size * 0.38f, Muted);
    }

    private static void Gradient(Rectangle p, Color top, Color bottom)
        => Raylib.DrawRectangleGradientV((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height, top, bottom);

    private static void Centered(Font font, string text, Rectangle p, float y, float size, Color color)
    {
        var m = Measure(font, text, size);
        // Long lines shrink to fit the poster rather than spill over its edge.
        if (m.X > p.Width * 0.9f)
        {
            // Text width grows in step with size, spacing included, so one correction is enough.
            // On a 600-pixel poster the limit is 540, so a line measuring 720 at size 40 drops to
            // 30. Its top stays at y.
            size *= p.Width * 0.9f / m.X;
            m = Measure(font, text, size);
        }
        Text(font, text, new Vector2(p.X + (p.Width - m.X) / 2, y), size, color);
    }

    /// <summary>
    /// The spacing of size / 16 must match the one in Text, or centred and right-aligned lines
    /// would land off their place.
    /// </summary>
    private static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, size / 16);

    private static void Text(Font font, string text, Vector2 at, float size, Color color) => Raylib.DrawTextEx(font, text, at, size, size / 16, color);
}
