// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class Fuse : Component
{
    public int act;

    public void Open() { }
}
