// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class Fuse : Component
{
    public void FuseDoor() { }

    public void PutFuse() { }

    public void RepairFuse() { }
}
