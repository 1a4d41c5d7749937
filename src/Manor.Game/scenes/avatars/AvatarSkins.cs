/*
 * Builds character figures out of simple shapes, driven by the entries of the skin catalog.
 * Templates wraps each entry in a template whose delegate calls Build, so every use makes a new
 * object tree. Build first picks a silhouette, which also fixes the head's height and size, then
 * places the head and eyes, and last the hat, measured from the head. The shapes go through Part
 * for plain colours or Glow for shining ones, and both end in AddPart. Nothing is shared between
 * figures except the catalog data.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;

namespace Manor.Game.Scenes;

/// <summary>
/// The skin models, one per <see cref="SkinCatalog"/> entry and indexed by skin number: figures about
/// 1.8 m tall built from unit shapes, standing on their origin and facing +Z (the lobby turns them to the camera).
/// </summary>
public static class AvatarSkins
{
    /// <summary>
    /// Read from the catalog, the same source Templates uses, so the two agree in number.
    /// </summary>
    public static int Count => SkinCatalog.Count;

    /// <summary>One template per skin, in skin-number order.</summary>
    public static List<ObjectTemplate> Templates() => SkinCatalog.Skins.Select(static s => Template(s)).ToList();

    /// <summary>
    /// The delegate captures the skin, and the figure is built when the template is used, not here.
    /// </summary>
    public static ObjectTemplate Template(SkinCatalog.Skin skin) => new("Skin" + skin.Id, () => Build(skin));

    /// <summary>Builds the figure of one skin as a fresh object tree; the name is "Skin{id} {name}".</summary>
    public static SceneObject Build(SkinCatalog.Skin skin)
    {
        var root = new SceneObject($"Skin{skin.Id} {skin.Name}");
        var t = root.Transform;
        // Height of the head's centre and its diameter, by silhouette.
        float headY, head;
        // Every branch must set headY and head, as the head, eyes and hat below are placed from
        // them. Sizes are full widths, but for capsules the Y size is half the height.
        switch (skin.Shape)
        {
            case SkinCatalog.BodyShape.Slim:
                // The centre height equals the Y size, which puts the capsule's foot on the
                // origin; change both together. The body ends at 1.56, and the head's lowest point
                // is about 1.52, so no gap shows at the neck.
                Part(t, "Body", MeshShape.Capsule, new(0, 0.78f, 0), new(0.45f, 0.78f, 0.36f), skin.BodyColor);
                headY = 1.68f;
                head = 0.3f;
                Part(t, "Sash", MeshShape.Box, new(0, 1.0f, 0.17f), new(0.09f, 0.62f, 0.03f), skin.AccentColor, new(0, 0, 32));
                break;
            case SkinCatalog.BodyShape.Stout:
                // The legs reach from 0 to 0.4, where the body box starts; it ends at 1.3, just
                // inside the head.
                Part(t, "LegL", MeshShape.Cylinder, new(-0.18f, 0.2f, 0), new(0.22f, 0.4f, 0.22f), Shade(skin.BodyColor, 0.7f));
                Part(t, "LegR", MeshShape.Cylinder, new(0.18f, 0.2f, 0), new(0.22f, 0.4f, 0.22f), Shade(skin.BodyColor, 0.7f));
                Part(t, "Body", MeshShape.Box, new(0, 0.85f, 0), new(0.75f, 0.9f, 0.5f), skin.BodyColor);
                Part(t, "Shoulders", MeshShape.Cylinder, new(0, 1.28f, 0), new(0.7f, 0.06f, 0.46f), skin.BodyColor);
                Part(t, "ArmL", MeshShape.Capsule, new(-0.45f, 0.92f, 0), new(0.16f, 0.34f, 0.16f), Shade(skin.BodyColor, 0.85f), new(0, 0, 6));
                Part(t, "ArmR", MeshShape.Capsule, new(0.45f, 0.92f, 0), new(0.16f, 0.34f, 0.16f), Shade(skin.BodyColor, 0.85f), new(0, 0, -6));
                // The body's front is at z = 0.25 and the apron's at 0.265, so the apron stands
                // out instead of sharing a face with it.
                Part(t, "Apron", MeshShape.Box, new(0, 0.78f, 0.255f), new(0.5f, 0.62f, 0.02f), Shade(skin.HatColor, 0.8f));
                headY = 1.49f;
                head = 0.36f;
                break;
            case SkinCatalog.BodyShape.Robe:
                Part(t, "Robe", MeshShape.Cone, new(0, 0.72f, 0), new(0.8f, 1.44f, 0.66f), skin.BodyColor);
                // Covers the narrow tip of the robe's cone and closes the gap to the head.
                Part(t, "Shoulders", MeshShape.Sphere, new(0, 1.3f, 0), new(0.5f, 0.3f, 0.4f), skin.BodyColor);
                headY = 1.58f;
                head = 0.32f;
                // With the wide-brimmed hat the accent colour goes to the beak instead.
                if (skin.Hat != SkinCatalog.HatKind.WideBrim)
                    Part(t, "Cord", MeshShape.Cylinder, new(0, 1.05f, 0), new(0.38f, 0.04f, 0.32f), skin.AccentColor);
                break;
            // Takes any shape not named above, so a new catalog shape still gets a body and a
            // head.
            default:
                Part(t, "Body", MeshShape.Capsule, new(0, 0.73f, 0), new(0.6f, 0.73f, 0.45f), skin.BodyColor);
                headY = 1.62f;
                head = 0.34f;
                Part(t, "Belt", MeshShape.Cylinder, new(0, 0.8f, 0), new(0.61f, 0.06f, 0.46f), skin.AccentColor);
                break;
        }

        Part(t, "Head", MeshShape.Sphere, new(0, headY, 0), new(head, head * 1.08f, head), new Color32(0xC8, 0xB4, 0x9C));
        // Slightly less than the head's radius of 0.5, because the eyes sit off centre where the
        // sphere curves back. For a head of 0.34 this gives 0.153, right at the surface, so the
        // front half of each eye sticks out.
        float eyeZ = head * 0.45f;
        var eye = new Vector3(0.05f, 0.05f, 0.03f);
        Glow(t, "EyeL", MeshShape.Sphere, new(-head * 0.2f, headY + 0.03f, eyeZ), eye, skin.EyeColor);
        Glow(t, "EyeR", MeshShape.Sphere, new(head * 0.2f, headY + 0.03f, eyeZ), eye, skin.EyeColor);

        // A little below the real crown, since the head is 8% taller than wide: 1.79 against about
        // 1.80 for the default body. Hats placed from here sink in slightly and do not hover.
        float top = headY + head * 0.5f;
        switch (skin.Hat)
        {
            case SkinCatalog.HatKind.TopHat:
                Part(t, "Brim", MeshShape.Cylinder, new(0, top - 0.02f, 0), new(head * 1.45f, 0.02f, head * 1.45f), skin.HatColor);
                Part(t, "Crown", MeshShape.Cylinder, new(0, top + 0.14f, 0), new(head * 0.85f, 0.3f, head * 0.85f), skin.HatColor);
                // A touch wider than the crown (0.86 against 0.85), so the band shows on its
                // outside.
                Part(t, "Band", MeshShape.Cylinder, new(0, top + 0.03f, 0), new(head * 0.86f, 0.05f, head * 0.86f), skin.AccentColor);
                break;
            case SkinCatalog.HatKind.Hood:
                Part(t, "Hood", MeshShape.Cone, new(0, headY + head * 0.55f, -0.02f), new(head * 1.3f, head * 1.7f, head * 1.3f), skin.HatColor);
                // Pushed back so the face stays free: for a head of 0.34 its front is at z =
                // 0.142, behind the eyes at 0.153.
                Part(t, "Cowl", MeshShape.Sphere, new(0, headY + 0.01f, -0.045f), new(head * 1.2f, head * 1.15f, head * 1.1f), skin.HatColor);
                break;
            case SkinCatalog.HatKind.WideBrim:
                Part(t, "Brim", MeshShape.Cylinder, new(0, top - 0.03f, 0), new(0.7f, 0.03f, 0.7f), skin.HatColor);
                Part(t, "Crown", MeshShape.Cylinder, new(0, top + 0.04f, 0), new(head * 0.95f, 0.12f, head * 0.95f), skin.HatColor);
                // The pitch of 100 degrees tips the cone forward and 10 degrees below level.
                Part(t, "Beak", MeshShape.Cone, new(0, headY - 0.05f, head * 0.62f), new(0.1f, 0.3f, 0.1f), skin.AccentColor, new(100, 0, 0));
                break;
            case SkinCatalog.HatKind.Candle:
                Part(t, "Wax", MeshShape.Cylinder, new(0, top + 0.08f, 0), new(0.08f, 0.18f, 0.08f), skin.HatColor);
                // The flame's lower end meets the top of the wax, both at top + 0.17.
                Glow(t, "Flame", MeshShape.Sphere, new(0, top + 0.22f, 0), new(0.06f, 0.1f, 0.06f), skin.AccentColor);
                break;
        }
        return root;
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha. Clamping before the cast keeps results in
    /// byte range, and the cast drops the fraction: 101 at 0.85 gives 85.
    /// </summary>
    private static Color32 Shade(Color32 c, float f)
        => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    private static void Part(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color32 color, Vector3 euler = default)
        => AddPart(parent, name, shape, position, size, new Material(color), euler);

    // Eyes and flames glow: in a dark room they are what one sees first.
    private static void Glow(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color32 color)
        => AddPart(parent, name, shape, position, size, Material.Glow(color), default);

    private static void AddPart(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Material material, Vector3 euler)
        => SceneShapes.Shape(parent, name, shape, position, size, material, euler);
}
