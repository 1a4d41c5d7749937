// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class DoorWood : Component
{
    public void WoodHit() { }
}
