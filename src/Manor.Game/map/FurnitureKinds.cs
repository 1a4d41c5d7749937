/*
 * Holds the fixed catalogue of furniture a map can name, with the look, size and walking rule of
 * each kind. Find turns a name from the map into its entry by scanning the list from the top. The
 * table is built once, when the class is first used, and is shared by all callers.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Game.Map;

/// <summary>The furniture a map may place, by the name the map file uses (case-insensitive).</summary>
public static class FurnitureKinds
{
    /// <summary>
    /// These colours must stay above All: static fields are initialised in textual order, so a
    /// table placed before them would read their default values.
    /// </summary>
    private static readonly Color32 DarkWood = new(58, 38, 26);
    private static readonly Color32 OldWood = new(74, 52, 36);

    /// <summary>
    /// Sizes are width, height and depth. A null model means a plain box of that size. Names must
    /// differ by more than case, because Find stops at the first match and a later twin could not
    /// be reached.
    /// </summary>
    public static readonly IReadOnlyList<FurnitureKind> All =
    [
        new("Table", "Table", new Vector3(1.4f, 0.78f, 0.8f), OldWood, "wood", true),
        new("Chair", "Chair", new Vector3(0.46f, 1.0f, 0.46f), DarkWood, "wood", false),
        new("Wardrobe", "Wardrobe", new Vector3(1.1f, 2.06f, 0.6f), DarkWood, "wood", true),
        new("Painting", "Painting", new Vector3(0.8f, 0.6f, 0.05f), new Color32(52, 58, 50), "fabric", false, OnWall: true, HangHeight: 1.75f),
        new("Mirror", null, new Vector3(0.6f, 1.0f, 0.04f), new Color32(70, 78, 84), "metal", false, OnWall: true, HangHeight: 1.55f),
        new("Shelf", null, new Vector3(1.6f, 2.2f, 0.4f), DarkWood, "wood", true),
        new("Sideboard", null, new Vector3(1.6f, 0.9f, 0.5f), OldWood, "wood", true),
        new("Clock", null, new Vector3(0.5f, 2.1f, 0.35f), DarkWood, "wood", true),
        new("Rug", null, new Vector3(2.4f, 0.01f, 1.6f), new Color32(86, 24, 26), "fabric", false),
        new("Crate", null, new Vector3(0.8f, 0.7f, 0.8f), new Color32(90, 70, 46), "planks", true),
        new("Workbench", null, new Vector3(2.0f, 0.9f, 0.7f), new Color32(80, 60, 40), "planks", true),
        new("Stove", null, new Vector3(1.0f, 0.9f, 0.7f), new Color32(40, 40, 42), "metal", true),
        new("Bathtub", null, new Vector3(0.8f, 0.6f, 1.7f), new Color32(190, 186, 172), "tiles", true),
        new("Barrel", null, new Vector3(0.6f, 0.9f, 0.6f), new Color32(70, 48, 30), "planks", true),
        new("Piano", null, new Vector3(1.5f, 1.3f, 0.6f), new Color32(24, 18, 16), "wood", true),
        new("Cot", null, new Vector3(0.7f, 0.9f, 1.3f), new Color32(170, 160, 140), "wood", true),
        new("Window", null, new Vector3(1.1f, 1.5f, 0.04f), new Color32(18, 26, 40), null, false, OnWall: true, HangHeight: 1.6f, Emissive: true),
        new("Tyres", null, new Vector3(0.7f, 0.8f, 0.7f), new Color32(26, 26, 28), null, true),
    ];

    /// <summary>
    /// Returns null for an unknown name, so the caller has to handle that case; "piano" and "PIANO"
    /// both give the Piano entry.
    /// </summary>
    public static FurnitureKind? Find(string name)
    {
        foreach (var k in All)
            if (string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }
}
