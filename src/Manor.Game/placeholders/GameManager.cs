// placeholder: owned by match
using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Enemy;
using Manor.Game.Player;
using Manor.Game.World;
namespace Manor.Game.Match;
public partial class GameManager : Component
{
    public static Action<SceneObject>? OnLocalPlayerSpawned;
    public static bool SinglePlayer = true;
    public static GameManager? instance;
    public ModalWindow? adsWindow;
    public ModalWindow? finishGameWindow;
    public ModalWindow? lostGameWindow;
    public static void OpenDoor(NetworkObject door, Vector3 userPosition) { }
    public static void CloseDoor(NetworkObject door) { }
    public static void UnLockDoor(NetworkObject door) { }
    public static void CubBoardDoor(byte identity) { }
    public static void FuseDoor() { }
    public static void PutFuse() { }
    public static void RepairFuse() { }
    public static void PutWheel() { }
    public static void PutBatery() { }
    public static void HitWood() { }
    public static void FinishGame() { }
    public static void ResurrectPlayer(ushort playerID) { }
    public static void HideInSomething(ushort playerID) { }
    public static void OutInSomething(ushort playerID) { }
    public static void TakeItem(PlayerInventoryManager player, NetworkObject identity)
    {
        if (!SinglePlayer) return;
        var key = identity.GetComponent<Key>();
        if (key is null) return;
        foreach (var door in SceneSearch.ObjectsOfType<Door>())
        {
            if (door.Id != key.ID) continue;
            door.locked = false;
            AI.instance?.AddPoint(door);
            return;
        }
    }
}
