using System.Numerics;
using Manor.Engine;
using Manor.Game.Enemy;
using Manor.Game.Player;
using Manor.Game.World;
using Manor.Protocol;

namespace Manor.Game.Match;

/// <summary>
/// The world handlers: apply on this client what another client did. Doors and cupboards are found in the
/// registry by identity, items by a search that includes inactive objects, players by identifier; a
/// missing object is skipped.
/// </summary>
public partial class GameManager
{
    public const string UnconsciousTag = "unconscious";
    public const int UnconsciousLayer = 11;

    public static void OnOpenDoor(PacketsRPC.RPC_OpenDoor data)
    {
        var door = FirstRegistered(data.DoorID)?.GetComponent<Door>();
        if (door is null)
        {
            LogLine(DoorMissingLine);
            return;
        }
        door.Open(new Vector3(data.UserPositionX, data.UserPositionY, data.UserPositionZ));
    }

    public static void OnCloseDoor(PacketsRPC.RPC_CloseDoor data)
    {
        var door = FirstRegistered(data.DoorID)?.GetComponent<Door>();
        if (door is null)
        {
            LogLine(DoorMissingLine);
            return;
        }
        door.Close();
    }

    public static void OnUnLockDoor(PacketsRPC.RPC_UnLockDoor data)
    {
        foreach (var entry in networkObjects)
            if (IsLive(entry) && entry.Identity == data.DoorID && entry.GetComponent<Door>() is { } door) door.locked = false;
    }

    public static void OnCupBoardDoor(PacketsRPC.RPC_OpenCubBoardDoor data)
    {
        foreach (var entry in networkObjects)
            if (IsLive(entry) && entry.Identity == data.CubBoardDoor && entry.GetComponent<cupBoard>() is { } cupboard) cupboard.Open();
    }

    public static void OnTakeItem(PacketsRPC.RPC_TakeItem data)
    {
        if (!Runtime.HasCurrent) return;
        foreach (var item in Runtime.Current.FindAll<NetworkObject>(includeInactive: true))
        {
            if (item.Identity != data.ItemID) continue;
            item.Owner.SetActive(false);
            return;
        }
    }

    /// <summary>Keys and tools of all players accumulate: a received record only ever sets flags.</summary>
    public static void OnInventoryChanged(PacketsRPC.RPC_InventoryChanged data)
    {
        if (!Runtime.HasCurrent) return;
        PlayerInventoryManager? local = null;
        foreach (var inventory in Runtime.Current.FindAll<PlayerInventoryManager>())
            if (inventory.IsLocalPlayer) { local = inventory; break; }
        if (local is null) return;
        if (data.keyId is { } keys)
            for (int i = 0; i < keys.Length && i < local.DoorKeys.Length; i++)
                if (!local.DoorKeys[i] && keys[i]) local.DoorKeys[i] = true;
        if (data.screwdriver) local.screwdriver = true;
        if (data.fuseKey) local.fuseKey = true;
        if (data.cable) local.cable = true;
        if (data.crowbar) local.crowbar = true;
        if (data.wheel) local.wheel = true;
        if (data.carBattery) local.carBattery = true;
        if (data.fuseItem) local.fuseItem = true;
        if (data.carKey) local.carKey = true;
    }

    public static void OnEnemyStart()
    {
        var door = FirstActiveDoor(StartEnemyKeyId);
        if (door is null) return;
        door.locked = false;
        AI.instance?.AddPoint(door);
    }

    public static void OnFuseDoor() => Find<Fuse>()?.FuseDoor();
    public static void OnPutFuse() => Find<Fuse>()?.PutFuse();

    /// <summary>Bound to the manager, as the hold action's repair is.</summary>
    public void OnRepairFuse() => Owner.Runtime.FindFirst<Fuse>()?.RepairFuse();

    public static void OnPutWheel() => Find<Car>()?.PutWheel();
    public static void OnPutBatery() => Find<Car>()?.PutBatery();
    public static void OnHitWood() => Find<DoorWood>(includeInactive: true)?.WoodHit();

    public static void OnHideInSomething()
    {
    }

    public static void OutInSomething()
    {
    }

    public static void OnKillPlayer(PacketsRPC.RPC_KilledPlayer data)
    {
        if (!Runtime.HasCurrent) return;
        bool found = false;
        foreach (var body in Runtime.Current.FindAll<Unconscious>())
        {
            if (body.PlayerID != data.PlayerID) continue;
            body.Owner.Tag = UnconsciousTag;
            body.Owner.Layer = UnconsciousLayer;
            found = true;
        }
        // Players caught in the same moment each judged their own catch while the other still stood, so
        // neither sent the loss and the match would hang with everyone down. Whoever hears of a catch that
        // leaves nobody standing sends it too; a second loss notice only brings the open window forward.
        if (found && Runtime.Current.FindWithTag(PlayerTemplate.PlayerTag).Count == 0) SendInfo(InfoCodeTypes.Type.CMD_LostGame);
    }

    public static void OnResurrectPlayer(PacketsRPC.RPC_ResurrectedPlayer data)
    {
        if (!Runtime.HasCurrent) return;
        foreach (var body in Runtime.Current.FindAll<Unconscious>())
            if (body.PlayerID == data.PlayerID) body.Healt();
    }

    private static NetworkObject? FirstRegistered(byte identity)
    {
        foreach (var entry in networkObjects)
            if (IsLive(entry) && entry.Identity == identity) return entry;
        return null;
    }

    // The registry outlives its scene; entries of a finished match are dead objects.
    private static bool IsLive(NetworkObject? entry) => entry is { IsDestroyed: false };

    private static T? Find<T>(bool includeInactive = false) where T : class
        => Runtime.HasCurrent ? Runtime.Current.FindFirst<T>(includeInactive) : null;

    private static void LogLine(string line)
    {
        if (Runtime.HasCurrent) Runtime.Current.Log.Info(line);
    }
}
