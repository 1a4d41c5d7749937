using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Match;
using Manor.Game.World;

namespace Manor.Game.Player;

/// <summary>The local player's pickups for the fuse box and the screwdriver turn of its repair.</summary>
public class PlayerFuseController : Component
{
    /// <summary>Seconds of holding that empty a full bar.</summary>
    public const float HoldSeconds = 3f;

    public void FuseItem(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        Take(hit, playerInventory);
        playerInventory.fuseItem = true;
        hit.SetActive(false);
        Hints.Show(t => t.getFuse);
    }

    public void TakeFuseKey(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        Take(hit, playerInventory);
        playerInventory.fuseKey = true;
        hit.SetActive(false);
        Hints.Show(t => t.keyFuse);
    }

    public void TakeScrewdriver(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        Take(hit, playerInventory);
        hit.SetActive(false);
        playerInventory.screwdriver = true;
        Hints.Show(t => t.screwDriver);
    }

    /// <summary>One frame of holding on the repairable box: the bar empties over three seconds with a screwdriver.</summary>
    public void RepairesFuse(Image? image, PlayerInventoryManager playerInventory)
    {
        if (!playerInventory.screwdriver)
        {
            Hints.Show(t => t.NeedscrewDriver);
            return;
        }
        if (image is not null) image.FillAmount += Time.DeltaTime / 15f * -5f;
        if (Time.TimeSinceStart >= _nextTurn)
        {
            _nextTurn = Time.TimeSinceStart + (float)EscapeSounds.Screwdriver.Length;
            EscapeSounds.PlayAt(Owner, EscapeSounds.Screwdriver, 0.8f);
        }
    }

    private float _nextTurn;

    private static void Take(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        if (hit.GetComponent<NetworkObject>() is { } identity) GameManager.TakeItem(playerInventory, identity);
    }
}
