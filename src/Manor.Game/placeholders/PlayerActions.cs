// placeholder: owned by world
using Manor.Engine;

namespace Manor.Game.Player;

public class PlayerActions : Component
{
    public void PassOut()
    {
    }
}
