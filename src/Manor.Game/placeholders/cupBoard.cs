// placeholder: owned by world
using Manor.Engine;

namespace Manor.Game.World;

public class cupBoard : Component
{
    public void Open() { }
}
