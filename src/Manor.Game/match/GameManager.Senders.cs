using System.Numerics;
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Enemy;
using Manor.Game.Net;
using Manor.Game.Player;
using Manor.Game.World;
using Manor.Protocol;

namespace Manor.Game.Match;

/// <summary>
/// The world senders: the acting client has already applied its action; these put it on the wire so the
/// server relays it to the rest of the room. Single-player mode sends nothing.
/// </summary>
public partial class GameManager
{
    public const int StartEnemyKeyId = 1;

    public static void OpenDoor(NetworkObject door, Vector3 userPosition)
    {
        if (SinglePlayer) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_OpenDoor, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_OpenDoor(door.Identity, userPosition.X, userPosition.Y, userPosition.Z));
    }

    public static void CloseDoor(NetworkObject door)
    {
        if (SinglePlayer) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_CloseDoor, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_CloseDoor(door.Identity));
    }

    public static void UnLockDoor(NetworkObject door)
    {
        if (SinglePlayer) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_UnLockDoor, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_UnLockDoor(door.Identity));
    }

    public static void CubBoardDoor(byte identity)
    {
        if (SinglePlayer) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_OpenCubBoardDoor, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_OpenCubBoardDoor(identity));
    }

    /// <summary>
    /// A pickup. Single-player: a key unlocks its door at once. Online: the taker's whole inventory
    /// travels, and key 1 also starts the enemy on every client. The enemy start goes reliably: a lost
    /// one would leave door 1 locked and the clients' patrol sets different.
    /// </summary>
    public static void TakeItem(PlayerInventoryManager player, NetworkObject identity)
    {
        var key = identity.GetComponent<Key>();
        if (SinglePlayer)
        {
            if (key is null) return;
            var door = FirstActiveDoor(key.ID);
            if (door is null) return;
            door.locked = false;
            AI.instance?.AddPoint(door);
            return;
        }
        var keys = new bool[player.DoorKeys.Length];
        Array.Copy(player.DoorKeys, keys, keys.Length);
        PacketSender.SendPacket(PacketTypes.Type.CMD_TakeItem, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_TakeItem(identity.Identity, keys, player.screwdriver, player.fuseKey, player.cable, player.crowbar,
                player.wheel, player.carBattery, player.fuseItem, player.carKey));
        if (key is { ID: StartEnemyKeyId }) SendInfo(InfoCodeTypes.Type.CMD_StartEnemy);
    }

    public static void FuseDoor() => SendOnline(InfoCodeTypes.Type.CMD_FuseDoor);
    public static void PutFuse() => SendOnline(InfoCodeTypes.Type.CMD_PutFuse);
    public static void RepairFuse() => SendOnline(InfoCodeTypes.Type.CMD_RepairFuse);
    public static void PutWheel() => SendOnline(InfoCodeTypes.Type.CMD_PutWheel);
    public static void PutBatery() => SendOnline(InfoCodeTypes.Type.CMD_PutBatery);
    public static void HitWood() => SendOnline(InfoCodeTypes.Type.CMD_HitWood);

    /// <summary>The identifier stays here: the server stamps the sender's own.</summary>
    public static void HideInSomething(ushort playerID) => SendOnline(InfoCodeTypes.Type.CMD_HideInSomething);

    public static void OutInSomething(ushort playerID) => SendOnline(InfoCodeTypes.Type.CMD_OutInSomething);

    public static void ResurrectPlayer(ushort playerID)
    {
        if (SinglePlayer) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_OyuncuCanlandir, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_ResurrectPlayer(playerID));
    }

    private static void SendOnline(InfoCodeTypes.Type code)
    {
        if (SinglePlayer) return;
        SendInfo(code);
    }

    private static Door? FirstActiveDoor(int id)
    {
        if (!Runtime.HasCurrent) return null;
        foreach (var door in Runtime.Current.FindAll<Door>())
            if (door.Id == id) return door;
        return null;
    }
}
