// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public partial class PlayerInventoryManager
{
    public void RepairFuse(SceneObject hit) { }
}
