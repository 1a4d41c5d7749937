using System.Numerics;
using Manor.Engine;
using Manor.Engine.Tweening;

namespace Manor.Game.World;

/// <summary>
/// The fuse box: closed (step 0), open (1), fuse in (2, a passing state), repairable (3), then repaired.
/// The local player walks it forward one step at a time with <see cref="Open"/>; the remote side replays
/// what another player did with <see cref="FuseDoor"/>, <see cref="PutFuse"/> and <see cref="RepairFuse"/>.
/// </summary>
public class Fuse : Component
{
    public const string ClosedTag = "Fuse";
    public const string RepairableTag = "FuseS";
    public const float DoorTurnSeconds = 1f;

    /// <summary>The box's little door, turned open on the first step.</summary>
    public SceneObject? Door;
    /// <summary>Yaw in degrees of the open box door.</summary>
    public float doorRotation = 160f;
    public bool isOpen;
    /// <summary>The step, 0 to 3.</summary>
    public int act;
    /// <summary>Element 0 is the fuse shown once it is inserted.</summary>
    public List<SceneObject> Fuses = new();

    public void Open()
    {
        switch (act)
        {
            case 0:
                act = 1;
                TurnDoor();
                isOpen = true;
                break;
            case 1:
                act = 2;
                ShowFuse();
                break;
            case 2:
                act = 3;
                Owner.Tag = RepairableTag;
                break;
            default:
                Repaired();
                break;
        }
    }

    /// <summary>Another player opened the box: it jumps to step 2 and can be held at once.</summary>
    public void FuseDoor()
    {
        act++;
        TurnDoor();
        isOpen = true;
        act++;
        Owner.Tag = RepairableTag;
    }

    public void PutFuse()
    {
        ShowFuse();
        act++;
    }

    public void RepairFuse() => Repaired();

    private void Repaired()
    {
        Owner.Tag = SceneObject.Untagged;
        SceneSearch.ObjectOfType<GarageDoor>()?.Fuse();
    }

    private void TurnDoor()
    {
        if (Door is null) return;
        Tween.Rotate(Door.Transform, new Vector3(270f, doorRotation, 0f), DoorTurnSeconds);
    }

    private void ShowFuse()
    {
        if (Fuses.Count > 0) Fuses[0]?.SetActive(true);
        EscapeSounds.PlayAt(Owner, EscapeSounds.FuseIn);
    }
}
