// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class Bed : Component
{
    public bool full;
}
