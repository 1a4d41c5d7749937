using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Game.Match;
using Manor.Game.Text;
using Manor.Game.World;

namespace Manor.Game.Player;

/// <summary>
/// The keys and tools one player carries, and the pickups of keys, the medical kit and the crowbar. Every
/// pickup shares the whole inventory with the others; the medical kit stays personal.
/// </summary>
public partial class PlayerInventoryManager : NetworkPlayer
{
    public const int KeyCount = 10;

    public bool[] DoorKeys = new bool[KeyCount];
    public bool screwdriver;
    public bool fuseKey;
    public bool cable;
    public bool crowbar;
    public bool wheel;
    public bool carBattery;
    public bool fuseItem;
    public bool carKey;
    public bool madKit;

    /// <summary>Played on the shared door source when something is picked up; silent when not set.</summary>
    public AudioClip? PickupSound;

    public void TakeKey(SceneObject hit)
    {
        var key = hit.GetComponent<Key>();
        if (key is null) return;
        if (key.ID is < 0 or >= KeyCount)
        {
            Log.Warning($"Key '{hit.Name}' has number {key.ID}, outside 0-{KeyCount - 1}; it opens nothing.");
            return;
        }
        DoorKeys[key.ID] = true;
        Share(hit);
        PlayerLanguageController.KeyLanguage(key.ID);
        hit.SetActive(false);
        PlayerSource.PlaySound(PickupSound);
    }

    public void TakeMadKit(SceneObject hit)
    {
        if (madKit) return;
        madKit = true;
        hit.SetActive(false);
        PlayerLanguageController.GlobalSubText(PlayerLanguageController.SC_Language?.madKit);
        Share(hit);
        PlayerSource.PlaySound(PickupSound);
    }

    public void TakeCrowbar(SceneObject hit)
    {
        hit.SetActive(false);
        crowbar = true;
        PlayerLanguageController.GlobalSubText(PlayerLanguageController.SC_Language?.crowBar);
        Share(hit);
        PlayerSource.PlaySound(PickupSound);
    }

    /// <summary>Tells the others of the pickup; an object without an identity cannot be named to them.</summary>
    private void Share(SceneObject hit)
    {
        if (hit.GetComponent<NetworkObject>() is { } identity) GameManager.TakeItem(this, identity);
    }
}
