// placeholder: owned by match
using System.Numerics;
using Manor.Engine;
using Manor.Game.Enemy;
using Manor.Game.Player;
using Manor.Game.World;

namespace Manor.Game.Match;

public class GameManager : Component
{
    public static bool SinglePlayer;

    public static event Action<SceneObject>? OnLocalPlayerSpawned;

    /// <summary>Lets a test stand in for the match when the local body appears.</summary>
    internal static void RaiseLocalPlayerSpawned(SceneObject player) => OnLocalPlayerSpawned?.Invoke(player);

    public static void TakeItem(PlayerInventoryManager player, NetworkObject? identity)
    {
        // The single-player branch only, so the pickup can be played without a server.
        if (!SinglePlayer || identity is null) return;
        var key = identity.GetComponent<Key>();
        if (key is null) return;
        foreach (var door in SceneSearch.ObjectsOfType<Door>())
        {
            if (door.Id != key.ID) continue;
            door.locked = false;
            AI.instance?.AddPoint(door);
            break;
        }
    }

    public static void UnLockDoor(NetworkObject? door) { }

    public static void OpenDoor(NetworkObject? door, Vector3 userPosition) { }

    public static void CloseDoor(NetworkObject? door) { }

    public static void CubBoardDoor(NetworkObject? identity) { }

    public static void FuseDoor() { }

    public static void PutFuse() { }
}
