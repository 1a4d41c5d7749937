// placeholder: owned by world
using Manor.Game.Match;
namespace Manor.Game.Player;
public partial class PlayerInventoryManager : NetworkPlayer
{
    public bool screwdriver, fuseKey, cable, crowbar, wheel, carBattery, fuseItem, carKey, madKit;
    public bool[] DoorKeys = new bool[10];
}
