using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Match;

namespace Manor.Game.Player;

/// <summary>Reviving a fainted friend by holding: the medical kit empties the bar in three seconds.</summary>
public class PlayerFaintingController : Component
{
    public const int WarningMilliseconds = 4000;

    /// <summary>True while the missing-kit hint is held back.</summary>
    public bool Warning;

    public void HealFriend(Image? image, PlayerInventoryManager playerInventory)
    {
        if (playerInventory.madKit)
        {
            if (image is not null) image.FillAmount += Time.DeltaTime / 15f * -5f;
            return;
        }
        if (Warning) return;
        Hints.Show(t => t.NeedMadkit);
        _ = WarningTimer();
    }

    /// <summary>Asks every client to revive the friend; the healer's own copy changes only on the echo.</summary>
    public void HealFriendComplate(SceneObject hit)
    {
        var friend = hit.GetComponent<Unconscious>() ?? hit.GetComponentInParent<Unconscious>();
        if (friend is not null) GameManager.ResurrectPlayer(friend.PlayerID);
    }

    public async Task WarningTimer()
    {
        Warning = true;
        await EngineTask.Delay(WarningMilliseconds);
        Warning = false;
    }
}
