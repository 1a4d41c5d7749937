using Manor.Engine;

namespace Manor.Game.Match;

/// <summary>
/// Names a replicated world object (door, cupboard, pickable item, usable object) across clients by a
/// one-byte <see cref="Identity"/> that is the same on every client. The manor builder numbers them.
/// </summary>
public sealed class NetworkObject : Component
{
    /// <summary>What kind of object this is; descriptive only.</summary>
    public enum Items : byte
    {
        key0 = 0,
        key1 = 1,
        key2 = 2,
        key3 = 3,
        key4 = 4,
        key5 = 5,
        key6 = 6,
        fuse = 7,
        carKey = 8,
        wheel = 9,
        batery = 10,
        madkit = 11,
        crowbar = 12,
        adsMadkit = 13,
        screwdriver = 14,
        fuseKey = 15,
        wood = 16,
        door = 17,
        CubBoardDoor = 18,
    }

    public Items TypeId { get; set; }

    public byte Identity { get; set; }
}
