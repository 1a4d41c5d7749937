// placeholder: owned by manor
using Manor.Engine;

namespace Manor.Game.Match;

public class NetworkObject : Component
{
    public enum Items : byte
    {
        /// <summary>
        /// Values count up from 0, making fuse 7 and door 17; inserting a name midway renumbers
        /// those after it.
        /// </summary>
        key0, key1, key2, key3, key4, key5, key6, fuse, carKey, wheel, batery, madkit, crowbar, adsMadkit, screwdriver, fuseKey, wood, door, CubBoardDoor,
    }

    public Items TypeId;
    public byte Identity;
}
