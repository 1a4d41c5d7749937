// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

/// <summary>
/// Each method receives the hit object and the inventory as arguments, so the controller stores
/// neither and no call depends on a reference left by an earlier one.
/// </summary>
public class PlayerCarController : Component
{
    /// <summary>
    /// Both parameters are non-nullable, so the caller resolves the hit first.
    /// </summary>
    public void TakeWheel(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void PutWheel(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void TakeBatery(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void PutBatery(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void Car(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void BrokeWood(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void GarageDoor(SceneObject hit, PlayerInventoryManager playerInventory) { }
    public void TakeCarKey(SceneObject hit, PlayerInventoryManager playerInventory) { }
}
