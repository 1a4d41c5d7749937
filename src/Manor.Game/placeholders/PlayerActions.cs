// placeholder: owned by world
using Manor.Game.Match;

namespace Manor.Game.Player;

public class PlayerActions : NetworkPlayer
{
    public bool isCons;
}
