/*
 * Holds one static callback list per received record type, so code that raises a record and code
 * that reacts to it need no reference to each other. The element type of a list fixes which record
 * its handlers are given. A component can attach through Subscriptions.On, which adds the handler
 * and stores its removal, and detach by disposing that object when it is destroyed. The lists are
 * static and outlive scenes and components, so a handler left in one stays reachable together with
 * its target. ClearAll empties them all for a clean start.
 */
using Manor.Protocol;

namespace Manor.Game.Net;

/// <summary>
/// The callback hubs of received records: one list per RPC_ record type. Subscribers add a callback when
/// they are created or started and remove the same callback when they are destroyed; a packet whose list
/// is empty is dropped without being decoded.
/// </summary>
public static class PacketEvents
{
    /// <summary>
    /// The field shares its record's name: in an expression the bare name is the list, while the
    /// record type is written through PacketsRPC.
    /// </summary>
    public static readonly CallbackList<PacketsRPC.RPC_PlayerPosition> RPC_PlayerPosition = new("PacketEvents.RPC_PlayerPosition");

    public static readonly CallbackList<PacketsRPC.RPC_PlayerRotation> RPC_PlayerRotation = new("PacketEvents.RPC_PlayerRotation");

    public static readonly CallbackList<PacketsRPC.RPC_LobiPlayerDisconnected> RPC_LobiPlayerDisconnected = new("PacketEvents.RPC_LobiPlayerDisconnected");

    public static readonly CallbackList<PacketsRPC.RPC_LobiList> RPC_LobiList = new("PacketEvents.RPC_LobiList");

    public static readonly CallbackList<PacketsRPC.RPC_ChangedLobiSettings> RPC_ChangedLobiSettings = new("PacketEvents.RPC_ChangedLobiSettings");

    /// <summary>
    /// Separate from RPC_LobiList: a handler on one list gets nothing from the other, so a view
    /// that needs both records subscribes twice.
    /// </summary>
    public static readonly CallbackList<PacketsRPC.RPC_ChangedLobiDataForLobiList> RPC_ChangedLobiDataForLobiList = new("PacketEvents.RPC_ChangedLobiDataForLobiList");

    public static readonly CallbackList<PacketsRPC.RPC_NewLobiPlayer> RPC_NewLobiPlayer = new("PacketEvents.RPC_NewLobiPlayer");

    public static readonly CallbackList<PacketsRPC.RPC_LobiDatas> RPC_LobiDatas = new("PacketEvents.RPC_LobiDatas");

    public static readonly CallbackList<PacketsRPC.RPC_ChangedHost> RPC_ChangedHost = new("PacketEvents.RPC_ChangedHost");

    public static readonly CallbackList<PacketsRPC.RPC_GameDatas> RPC_GameDatas = new("PacketEvents.RPC_GameDatas");

    public static readonly CallbackList<PacketsRPC.RPC_PlayerAnimation> RPC_PlayerAnimation = new("PacketEvents.RPC_PlayerAnimation");

    public static readonly CallbackList<PacketsRPC.RPC_CloseDoor> RPC_CloseDoor = new("PacketEvents.RPC_CloseDoor");

    /// <summary>
    /// Opening and closing are two record types with a list each, so following a door's state takes
    /// a handler here and another on RPC_CloseDoor.
    /// </summary>
    public static readonly CallbackList<PacketsRPC.RPC_OpenDoor> RPC_OpenDoor = new("PacketEvents.RPC_OpenDoor");

    public static readonly CallbackList<PacketsRPC.RPC_OpenCubBoardDoor> RPC_OpenCubBoardDoor = new("PacketEvents.RPC_OpenCubBoardDoor");

    public static readonly CallbackList<PacketsRPC.RPC_UnLockDoor> RPC_UnLockDoor = new("PacketEvents.RPC_UnLockDoor");

    public static readonly CallbackList<PacketsRPC.RPC_TakeItem> RPC_TakeItem = new("PacketEvents.RPC_TakeItem");

    public static readonly CallbackList<PacketsRPC.RPC_InventoryChanged> RPC_InventoryChanged = new("PacketEvents.RPC_InventoryChanged");

    public static readonly CallbackList<PacketsRPC.RPC_ChatMessage> RPC_ChatMessage = new("PacketEvents.RPC_ChatMessage");

    public static readonly CallbackList<PacketsRPC.RPC_ResurrectedPlayer> RPC_ResurrectedPlayer = new("PacketEvents.RPC_ResurrectedPlayer");

    public static readonly CallbackList<PacketsRPC.RPC_KilledPlayer> RPC_KilledPlayer = new("PacketEvents.RPC_KilledPlayer");

    /// <summary>Empties every list (tests; a fresh game starts with none).</summary>
    internal static void ClearAll()
    {
        // The fields are readonly, so each list is emptied in place and references to it stay
        // valid. A list added to this class needs its own line here, or its handlers carry over
        // from one test to the next.
        RPC_PlayerPosition.Clear();
        RPC_PlayerRotation.Clear();
        RPC_LobiPlayerDisconnected.Clear();
        RPC_LobiList.Clear();
        RPC_ChangedLobiSettings.Clear();
        RPC_ChangedLobiDataForLobiList.Clear();
        RPC_NewLobiPlayer.Clear();
        RPC_LobiDatas.Clear();
        RPC_ChangedHost.Clear();
        RPC_GameDatas.Clear();
        RPC_PlayerAnimation.Clear();
        RPC_CloseDoor.Clear();
        RPC_OpenDoor.Clear();
        RPC_OpenCubBoardDoor.Clear();
        RPC_UnLockDoor.Clear();
        RPC_TakeItem.Clear();
        RPC_InventoryChanged.Clear();
        RPC_ChatMessage.Clear();
        RPC_ResurrectedPlayer.Clear();
        RPC_KilledPlayer.Clear();
    }
}
