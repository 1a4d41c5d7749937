using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Player;

/// <summary>
/// The look of the hand button: a dark round plate with a bone-white open hand on it, drawn from rounded
/// rectangles so it needs no image file and scales with the canvas.
/// </summary>
public static class HandIcon
{
    private static readonly Color32 Plate = new(18, 12, 10, 200);
    private static readonly Color32 PlateHover = new(40, 22, 18, 220);
    private static readonly Color32 Rim = new(200, 160, 100, 230);
    private static readonly Color32 Skin = new(232, 220, 200);

    /// <summary>Styles the button on <paramref name="buttonObject"/> (square, any size) and adds the hand.</summary>
    public static void Build(SceneObject buttonObject)
    {
        if (buttonObject.GetComponent<Button>() is Button b)
        {
            b.NormalColor = Plate;
            b.HoverColor = PlateHover;
            b.PressedColor = new Color32(70, 24, 20, 230);
            b.CornerRadius = 62;
            b.OutlineColor = Rim;
            b.OutlineWidth = 3;
        }
        // Fractions of the plate: (centre x, centre y, width, height), y up from the plate's centre.
        Part(buttonObject, "Palm", 0.03f, -0.12f, 0.36f, 0.30f, 0.08f);
        Part(buttonObject, "Finger1", -0.125f, 0.11f, 0.075f, 0.26f, 0.04f);
        Part(buttonObject, "Finger2", -0.035f, 0.15f, 0.075f, 0.32f, 0.04f);
        Part(buttonObject, "Finger3", 0.055f, 0.14f, 0.075f, 0.30f, 0.04f);
        Part(buttonObject, "Finger4", 0.14f, 0.08f, 0.07f, 0.22f, 0.04f);
        Part(buttonObject, "Thumb", -0.19f, -0.12f, 0.17f, 0.075f, 0.04f);
        Part(buttonObject, "Wrist", 0.03f, -0.30f, 0.26f, 0.10f, 0.03f);
    }

    private static void Part(SceneObject plate, string name, float x, float y, float w, float h, float radius)
    {
        var image = UiFactory.Add<Image>(plate, "Hand." + name);
        image.Color = Skin;
        image.RaycastTarget = false;
        var rect = image.Rect;
        // Canvas y grows downwards.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f + x, 0.5f - y);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        // Sized in reference pixels from a 124-pixel plate.
        rect.SizeDelta = new Vector2(w * 124, h * 124);
        image.CornerRadius = radius * 124;
    }
}
