/*
 * Maps an item kind to the tag string its object carries, through one switch over shared
 * constants. Kinds up to key6 are matched first by a range test, so they all get the same tag.
 * Spelling and casing vary between values, so compare through the constants, not retyped text.
 */
using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>The tag strings the manor's objects carry at the start of a match.</summary>
public static class ManorTags
{
    public const string Door = "Door";
    public const string Key = "Key";
    public const string CupboardDoor = "cupBoardDoor";
    /// <summary>
    /// Returned for both madkit and adsMadkit, so the tag alone cannot tell them apart.
    /// </summary>
    public const string MedKit = "madKit";
    /// <summary>
    /// ForItem never returns this: the item kind fuse maps to FuseItem instead.
    /// </summary>
    public const string Fuse = "Fuse";
    public const string CrowBar = "crowBar";
    public const string Bed = "Bed";
    public const string Wheel = "wheel";
    public const string WheelSocket = "wheelSocket";
    public const string BatteryCar = "bateryCar";
    public const string BatterySocket = "baterySocket";
    public const string Car = "car";
    public const string Wood = "wood";
    public const string GarageDoor = "GarageDoor";
    public const string CarKey = "carKey";
    public const string FuseItem = "fuseItem";
    public const string FuseKey = "fuseKey";
    public const string Screwdriver = "screwdriverr";
    /// <summary>
    /// A kind above key6 without its own arm in ForItem gets this tag rather than an exception.
    /// </summary>
    public const string Untagged = "Untagged";

    /// <summary>The tag of a pickable item of a kind.</summary>
    public static string ForItem(NetworkObject.Items kind) => kind switch
    {
        <= NetworkObject.Items.key6 => Key,
        NetworkObject.Items.fuse => FuseItem,
        NetworkObject.Items.carKey => CarKey,
        NetworkObject.Items.wheel => Wheel,
        NetworkObject.Items.batery => BatteryCar,
        NetworkObject.Items.madkit or NetworkObject.Items.adsMadkit => MedKit,
        NetworkObject.Items.crowbar => CrowBar,
        NetworkObject.Items.screwdriver => Screwdriver,
        NetworkObject.Items.fuseKey => FuseKey,
        NetworkObject.Items.wood => Wood,
        NetworkObject.Items.door => Door,
        NetworkObject.Items.CubBoardDoor => CupboardDoor,
        _ => Untagged,
    };
}
