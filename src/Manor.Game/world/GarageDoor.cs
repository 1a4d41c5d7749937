using Manor.Engine;
using Manor.Game.Match;

namespace Manor.Game.World;

/// <summary>
/// The garage door: shut until its one plank is off and the fuse box is repaired, then an ordinary door.
/// Sits beside a <see cref="World.Door"/> and a <see cref="NetworkObject"/> on the same object.
/// </summary>
public class GarageDoor : Component
{
    public const string ShutTag = "GarageDoor";

    /// <summary>Planks broken off so far; the map nails exactly one.</summary>
    public int woodIndex;
    /// <summary>The fuse box has been repaired.</summary>
    public bool fuse;

    public void Open()
    {
        if (woodIndex != 1 || !fuse) return;
        var door = GetComponent<Door>();
        var identity = GetComponent<NetworkObject>();
        var position = Transform.Position;
        if (identity is not null)
        {
            GameManager.UnLockDoor(identity);
            GameManager.OpenDoor(identity, position);
        }
        if (door is not null)
        {
            door.locked = false;
            door.Open(position);
        }
        Owner.Tag = "Door";
    }

    private bool _wasOpen;

    /// <summary>The roll of the steel door, whoever opened it (here or on another client).</summary>
    protected override void OnUpdate()
    {
        bool open = GetComponent<Door>() is { IsOpen: true };
        if (open && !_wasOpen) EscapeSounds.PlayAt(Owner, EscapeSounds.GarageDoor);
        _wasOpen = open;
    }

    public void Wood() => woodIndex++;

    public void Fuse() => fuse = true;

    public bool GetFuse() => fuse;
}
