// placeholder: owned by match
using Manor.Engine;

namespace Manor.Game.Match;

public class Key : Component
{
    public int ID;
}
