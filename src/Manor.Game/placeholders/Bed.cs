// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.World;

public class Bed : Component
{
    public bool full;
}
