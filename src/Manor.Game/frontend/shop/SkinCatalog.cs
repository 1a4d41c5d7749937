using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// The player skins: identifier (the stored "PlayerSkin" and the byte sent with the room commands), name,
/// price in credits and a look that the avatar builders (lobby, match) and the shop preview draw from.
/// Identifiers are the list indices, 0 upwards; skin 0 is free and owned from the first run.
/// </summary>
public static class SkinCatalog
{
    /// <summary>The body's silhouette. Sizes are metres for an avatar standing 1.8 m tall.</summary>
    public enum BodyShape
    {
        /// <summary>A capsule, 0.6 wide.</summary>
        Capsule,

        /// <summary>A narrow capsule, 0.45 wide, a little taller.</summary>
        Slim,

        /// <summary>A squat box body (0.75 x 1.3 x 0.5) with a sphere head.</summary>
        Stout,

        /// <summary>A long cone robe reaching the floor with a sphere head.</summary>
        Robe,
    }

    public enum HatKind
    {
        None,

        /// <summary>A tall cylinder on a wide flat brim.</summary>
        TopHat,

        /// <summary>A cone over the head, slightly wider than it.</summary>
        Hood,

        /// <summary>A flat wide disc with a low crown (a plague mask's hat); <see cref="Skin.AccentColor"/> is the beak.</summary>
        WideBrim,

        /// <summary>A short candle standing on the head with a glowing flame.</summary>
        Candle,
    }

    /// <summary>
    /// One skin. <see cref="BodyColor"/> is the body, <see cref="HatColor"/> the hat, <see cref="AccentColor"/>
    /// a detail (a sash, a beak, a flame) and <see cref="EyeColor"/> two small eyes on the face (+Z).
    /// </summary>
    public sealed record Skin(
        int Id,
        string Name,
        int Price,
        BodyShape Shape,
        HatKind Hat,
        Color32 BodyColor,
        Color32 HatColor,
        Color32 AccentColor,
        Color32 EyeColor,
        string Description);

    public static IReadOnlyList<Skin> Skins { get; } =
    [
        new(0, "Caretaker", 0, BodyShape.Capsule, HatKind.None,
            new Color32(0x6B, 0x5A, 0x45), new Color32(0x3A, 0x2E, 0x22), new Color32(0xA8, 0x92, 0x6A), new Color32(0xE8, 0xDC, 0xC8),
            "A brown work coat, bare-headed."),
        new(1, "Gentleman", 5, BodyShape.Slim, HatKind.TopHat,
            new Color32(0x24, 0x2B, 0x3D), new Color32(0x12, 0x12, 0x14), new Color32(0x8E, 0x24, 0x24), new Color32(0xE8, 0xDC, 0xC8),
            "A navy tailcoat with a red sash and a black top hat."),
        new(2, "Monk", 10, BodyShape.Robe, HatKind.Hood,
            new Color32(0x5C, 0x16, 0x16), new Color32(0x4A, 0x12, 0x12), new Color32(0xC8, 0xA0, 0x64), new Color32(0xFF, 0xD8, 0x8A),
            "A floor-long crimson robe under a pointed hood; gold cord, glowing eyes."),
        new(3, "Groundskeeper", 15, BodyShape.Stout, HatKind.Candle,
            new Color32(0x3E, 0x4A, 0x2E), new Color32(0xE8, 0xDC, 0xC8), new Color32(0xFF, 0xB8, 0x4A), new Color32(0x20, 0x18, 0x10),
            "A broad moss-green body with a lit candle on the head."),
        new(4, "Plague Doctor", 25, BodyShape.Robe, HatKind.WideBrim,
            new Color32(0x1A, 0x17, 0x16), new Color32(0x2A, 0x20, 0x1C), new Color32(0xD8, 0xC8, 0xA8), new Color32(0xC8, 0xA0, 0x64),
            "A black robe, a wide-brimmed hat and a pale beak mask."),
    ];

    public static int Count => Skins.Count;

    /// <summary>The skin with this identifier; an unknown one (a remote player's newer skin) falls back to skin 0.</summary>
    public static Skin Get(int id) => id >= 0 && id < Skins.Count ? Skins[id] : Skins[0];

    public static bool IsKnown(int id) => id >= 0 && id < Skins.Count;
}
