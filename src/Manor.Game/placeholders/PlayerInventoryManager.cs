// placeholder: owned by world
using Manor.Game.Match;

namespace Manor.Game.Player;

public class PlayerInventoryManager : NetworkPlayer
{
    /// <summary>
    /// Ten slots, indexes 0 to 9, all false at first; index 10 throws IndexOutOfRangeException.
    /// </summary>
    public bool[] DoorKeys = new bool[10];
    public bool screwdriver;
    public bool fuseKey;
    public bool cable;
    public bool crowbar;
    public bool wheel;
    public bool carBattery;
    public bool fuseItem;
    public bool carKey;
}
