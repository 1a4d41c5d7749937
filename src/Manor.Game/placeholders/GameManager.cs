// placeholder: owned by match
using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Player;
namespace Manor.Game.Match;
public class GameManager : Component
{
    public static bool SinglePlayer;
    public static GameManager? instance;
    public ModalWindow? adsWindow;
    public ModalWindow? finishGameWindow;
    public ModalWindow? lostGameWindow;
    public static void FuseDoor() { }
    public static void PutFuse() { }
    public static void RepairFuse() { }
    public static void PutWheel() { }
    public static void PutBatery() { }
    public static void HitWood() { }
    public static void FinishGame() { }
    public static void UnLockDoor(NetworkObject door) { }
    public static void OpenDoor(NetworkObject door, Vector3 userPosition) { }
    public static void TakeItem(PlayerInventoryManager player, NetworkObject identity) { }
    public static void ResurrectPlayer(ushort playerID) { }
    public static void HideInSomething(ushort playerID) { }
    public static void OutInSomething(ushort playerID) { }
}
