/*
 * Numbers the packet types; PacketTypeInfo tells direction by range and indexes its record table
 * by these values, so they must stay contiguous and in step with that table.
 */
namespace Manor.Protocol;

/// <summary>The packet type byte that opens every packet. 0-16 travel client to server, 17-37 server to client.</summary>
public static class PacketTypes
{
    public enum Type : byte
    {
        CMD_InfoCode = 0,
        CMD_CreateLobi = 1,
        CMD_JoinLobi = 2,
        CMD_PlayerPosition = 3,
        CMD_PlayerRotation = 4,
        CMD_ChangeLobiSettings = 5,
        CMD_JoinOrCreateRandomLobi = 6,
        CMD_GameDatas = 7,
        CMD_PlayerAnimation = 8,
        CMD_OpenDoor = 9,
        CMD_CloseDoor = 10,
        CMD_OpenCubBoardDoor = 11,
        CMD_UnLockDoor = 12,
        CMD_TakeItem = 13,
        CMD_ChatMessage = 14,
        CMD_KillPlayer = 15,
        CMD_OyuncuCanlandir = 16,
        /// <summary>
        /// First server-to-client value. Relay pairs have no fixed offset here (3 goes to 22, but
        /// 15 to 18), so TryGetRelayType lists them one by one.
        /// </summary>
        RPC_OyuncuCanlandi = 17,
        RPC_KilledPlayer = 18,
        RPC_LobiList = 19,
        RPC_LobiDatas = 20,
        RPC_NewLobiPlayer = 21,
        RPC_PlayerPosition = 22,
        RPC_PlayerRotation = 23,
        RPC_ChangedLobiDataForLobiList = 24,
        RPC_LobiPlayerDisconnected = 25,
        RPC_ChangedLobiSettings = 26,
        RPC_InfoCode = 27,
        RPC_ChangedHost = 28,
        RPC_GameDatas = 29,
        RPC_PlayerAnimation = 30,
        RPC_OpenDoor = 31,
        RPC_CloseDoor = 32,
        RPC_OpenCubBoardDoor = 33,
        RPC_UnLockDoor = 34,
        RPC_TakeItem = 35,
        RPC_InventoryChanged = 36,
        /// <summary>
        /// MaxType is taken from this member, so a type added after it counts as undefined until
        /// MaxType and RecordTypes are extended too.
        /// </summary>
        RPC_ChatMessage = 37,
    }
}
