/*
 * Builds a skin's picture as a root rectangle with one child image for each part. Build fits the
 * 120 x 160 design box into the requested size, then its local Part function turns design
 * coordinates (y grows downwards) into placed images. The order of the Part calls is the stacking
 * order, so parts meant to lie on top must be added later. The body case sets the head box, and
 * the hood, eyes and hats are all positioned from it.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// A flat silhouette of a skin for the shop: body, head, eyes, hat and a detail, drawn with rounded
/// rectangles in the skin's colours. Nothing in it takes clicks, so it can sit on a button.
/// </summary>
public static class SkinPreview
{
    // Design box; parts are scaled from it to the requested size.
    private const float BoxW = 120, BoxH = 160;

    private readonly record struct Box(float X, float Y, float W, float H)
    {
        public float CenterX => X + W / 2;
        public float CenterY => Y + H / 2;
        public float Right => X + W;
    }

    public static UiRect Build(Transform parent, string name, SkinCatalog.Skin skin, Vector2 size)
    {
        var root = new SceneObject(name, parent);
        var rect = root.AddComponent<UiRect>();
        rect.Place(new Vector2(0.5f, 0), new Vector2(0, 0), size, new Vector2(0.5f, 0));
        // The smaller ratio keeps the proportions, and the spare space is split evenly. For 240 x
        // 200, s is min(2, 1.25) = 1.25, so ox is 45 and oy is 0.
        float s = MathF.Min(size.X / BoxW, size.Y / BoxH);
        float ox = (size.X - BoxW * s) / 2, oy = (size.Y - BoxH * s) / 2;

        void Part(string part, Box b, Color32 color, float radius)
        {
            // Part names repeat (a robe has three "Body" children), so a name alone does not
            // identify one image.
            var img = new SceneObject(name + "." + part, root.Transform).AddComponent<Image>();
            img.Color = color;
            img.CornerRadius = radius * s;
            img.RaycastTarget = false;
            img.Rect.Place(Vector2.Zero, new Vector2(ox + b.X * s, oy + b.Y * s), new Vector2(b.W * s, b.H * s), Vector2.Zero);
        }

        // A soft floor shadow first.
        Part("Shadow", new Box(24, 146, 72, 10), new Color32(0, 0, 0, 110), 5);

        // Each case centres its body and head on x = 60 and ends the body at y = 150, over the
        // shadow; a new shape should do the same.
        Box head;
        switch (skin.Shape)
        {
            case SkinCatalog.BodyShape.Slim:
                Part("Body", new Box(40, 58, 40, 92), skin.BodyColor, 20);
                head = new Box(45, 27, 30, 30);
                break;
            case SkinCatalog.BodyShape.Stout:
                Part("Body", new Box(27, 72, 66, 78), skin.BodyColor, 10);
                head = new Box(42, 36, 36, 36);
                break;
            case SkinCatalog.BodyShape.Robe:
                // Three widening tiers form the cone, each overlapping the one above by 4 units so
                // that no gap shows.
                Part("Body", new Box(38, 60, 44, 34), skin.BodyColor, 8);
                Part("Body", new Box(32, 90, 56, 32), skin.BodyColor, 6);
                Part("Body", new Box(25, 118, 70, 32), skin.BodyColor, 6);
                head = new Box(44, 28, 32, 32);
                break;
            default:
                Part("Body", new Box(35, 60, 50, 90), skin.BodyColor, 25);
                head = new Box(43, 26, 34, 34);
                break;
        }

        // Candle and wide-brim hats spend the accent colour on the flame or beak below, so they
        // get no sash.
        if (skin.Hat is not (SkinCatalog.HatKind.Candle or SkinCatalog.HatKind.WideBrim))
            Part("Detail", new Box(skin.Shape == SkinCatalog.BodyShape.Robe ? 32 : 36, 98, skin.Shape == SkinCatalog.BodyShape.Robe ? 56 : 48, 5), skin.AccentColor, 2);

        var face = skin.BodyColor;
        // The hood goes in before the head, which then covers its middle and leaves a 6-unit rim
        // around a darkened face.
        if (skin.Hat == SkinCatalog.HatKind.Hood)
        {
            Part("Hat", new Box(head.CenterX - 5, head.Y - 16, 10, 18), skin.HatColor, 5);
            Part("Hat", new Box(head.X - 6, head.Y - 6, head.W + 12, head.H + 12), skin.HatColor, (head.W + 12) / 2);
            face = new Color32(0x1A, 0x12, 0x10);
        }
        Part("Head", head, face, head.W / 2);

        float eyeY = head.CenterY - 1;
        Part("Eye", new Box(head.CenterX - 8, eyeY, 5, 5), skin.EyeColor, 2.5f);
        Part("Eye", new Box(head.CenterX + 3, eyeY, 5, 5), skin.EyeColor, 2.5f);

        switch (skin.Hat)
        {
            case SkinCatalog.HatKind.TopHat:
                Part("Hat", new Box(head.X + 5, head.Y - 26, head.W - 10, 26), skin.HatColor, 2);
                Part("Hat", new Box(head.X - 8, head.Y - 2, head.W + 16, 5), skin.HatColor, 2);
                Part("Detail", new Box(head.X + 5, head.Y - 8, head.W - 10, 4), skin.AccentColor, 1);
                break;
            case SkinCatalog.HatKind.WideBrim:
                // The beak starts 4 units inside the head's right edge, clear of the right eye.
                Part("Detail", new Box(head.Right - 4, head.CenterY + 2, 20, 8), skin.AccentColor, 4);
                Part("Hat", new Box(head.X + 5, head.Y - 14, head.W - 10, 18), skin.HatColor, 3);
                Part("Hat", new Box(head.X - 18, head.Y + 2, head.W + 36, 6), skin.HatColor, 3);
                break;
            case SkinCatalog.HatKind.Candle:
                Part("Hat", new Box(head.CenterX - 5, head.Y - 20, 10, 22), skin.HatColor, 2);
                Part("Detail", new Box(head.CenterX - 5, head.Y - 33, 10, 13), skin.AccentColor, 5);
                break;
        }
        return rect;
    }
}
