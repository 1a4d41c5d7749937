/*
 * Turns a press on a door or cupboard into a local change and, where the object has a
 * NetworkObject, a GameManager call that carries it. Both entry points look for their component on
 * the object hit, then on its parents, and do nothing when neither has it. HasKey checks the
 * Inventory keys, so without an inventory a locked door or cupboard refuses.
 */
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Game.Match;
using Manor.Game.Text;
using Manor.Game.World;

namespace Manor.Game.Player;

/// <summary>Opens, closes and unlocks doors and cupboards with the keys the player holds, and refuses the rest.</summary>
public class PlayerDoorController : Component
{
    public PlayerInventoryManager? Inventory;
    public AudioClip? DoorOpen;
    public AudioClip? LockedSound;

    public void OpenDoor(SceneObject Door)
    {
        var door = Door.GetComponent<Door>() ?? Door.GetComponentInParent<Door>();
        if (door is null) return;
        var identity = door.GetComponent<NetworkObject>();
        if (door.locked)
        {
            if (HasKey(door.Id))
            {
                // Unlocking is a press of its own; the door stays shut until the next one.
                door.locked = false;
                if (identity is not null) GameManager.UnLockDoor(identity);
            }
            else
            {
                PlayerSource.PlaySound(LockedSound);
                // lockend lets lockDoor run on the first refused press; while it stays set, later
                // presses repeat just the sound and the text.
                if (!door.lockend)
                {
                    door.lockend = true;
                    door.lockDoor();
                }
                PlayerLanguageController.DoorLanguage(door.Id);
            }
        }
        else if (door.IsOpen)
        {
            door.Close();
            if (identity is not null) GameManager.CloseDoor(identity);
        }
        else
        {
            var position = Transform.Position;
            door.Open(position);
            PlayerSource.PlaySound(DoorOpen);
            if (identity is not null) GameManager.OpenDoor(identity, position);
        }
    }

    public void OpenCupboardDoor(SceneObject hit)
    {
        var cupboard = hit.GetComponent<cupBoard>() ?? hit.GetComponentInParent<cupBoard>();
        if (cupboard is null) return;
        var identity = cupboard.GetComponent<NetworkObject>();
        if (cupboard.locked)
        {
            if (!HasKey(cupboard.Id))
            {
                PlayerLanguageController.KeyLanguage(cupboard.Id);
                return;
            }
            if (identity is not null) GameManager.CubBoardDoor(identity.Identity);
            cupboard.locked = false;
            // Unlike a door, a cupboard unlocks and opens on the same press.
            cupboard.Open();
        }
        else
        {
            cupboard.Open();
            if (identity is not null) GameManager.CubBoardDoor(identity.Identity);
        }
    }

    private bool HasKey(int id)
    {
        var keys = Inventory?.DoorKeys;
        // The range test comes before the lookup: with ten keys, id 9 is read, while -1 and 10
        // count as no key instead of throwing.
        return keys is not null && id >= 0 && id < keys.Length && keys[id];
    }
}
