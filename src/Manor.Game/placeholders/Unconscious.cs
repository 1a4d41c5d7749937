// placeholder: owned by escape
using Manor.Game.Match;

namespace Manor.Game.Player;

public class Unconscious : NetworkPlayer
{
    public void Healt() { }
}
