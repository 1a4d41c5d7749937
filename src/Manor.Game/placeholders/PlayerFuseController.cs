// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class PlayerFuseController : Component
{
    /// <summary>
    /// As in PlayerCarController, the caller supplies hit and inventory; nothing is returned, so
    /// the outcome is not reported.
    /// </summary>
    public void FuseItem(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void TakeFuseKey(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void TakeScrewdriver(SceneObject hit, PlayerInventoryManager playerInventory) { }
}
