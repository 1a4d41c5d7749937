namespace Manor.Protocol;

/// <summary>
/// Lookup tables over the packet types and info codes: the record each type carries, its direction, and the
/// relay counterpart the server sends for a client packet.
/// </summary>
public static class PacketTypeInfo
{
    /// <summary>Highest defined packet type value.</summary>
    public const byte MaxType = (byte)PacketTypes.Type.RPC_ChatMessage;

    /// <summary>Highest client-to-server packet type value; 17 and up go server to client.</summary>
    public const byte MaxClientType = (byte)PacketTypes.Type.CMD_OyuncuCanlandir;

    /// <summary>Highest client-to-server info code; 16 and up go server to client.</summary>
    public const byte MaxClientInfoCode = (byte)InfoCodeTypes.Type.CMD_StartEnemy;

    private static readonly System.Type[] RecordTypes =
    [
        typeof(PacketsCMD.CMD_InfoCode),
        typeof(PacketsCMD.CMD_CreateLobi),
        typeof(PacketsCMD.CMD_JoinLobi),
        typeof(PacketsCMD.CMD_PlayerPosition),
        typeof(PacketsCMD.CMD_PlayerRotation),
        typeof(PacketsCMD.CMD_ChangeLobiSettings),
        typeof(PacketsCMD.CMD_JoinOrCreateRandomLobi),
        typeof(PacketsCMD.CMD_GameDatas),
        typeof(PacketsCMD.CMD_PlayerAnimation),
        typeof(PacketsCMD.CMD_OpenDoor),
        typeof(PacketsCMD.CMD_CloseDoor),
        typeof(PacketsCMD.CMD_OpenCubBoardDoor),
        typeof(PacketsCMD.CMD_UnLockDoor),
        typeof(PacketsCMD.CMD_TakeItem),
        typeof(PacketsCMD.CMD_ChatMessage),
        typeof(PacketsCMD.CMD_KillPlayer),
        typeof(PacketsCMD.CMD_ResurrectPlayer),
        typeof(PacketsRPC.RPC_ResurrectedPlayer),
        typeof(PacketsRPC.RPC_KilledPlayer),
        typeof(PacketsRPC.RPC_LobiList),
        typeof(PacketsRPC.RPC_LobiDatas),
        typeof(PacketsRPC.RPC_NewLobiPlayer),
        typeof(PacketsRPC.RPC_PlayerPosition),
        typeof(PacketsRPC.RPC_PlayerRotation),
        typeof(PacketsRPC.RPC_ChangedLobiDataForLobiList),
        typeof(PacketsRPC.RPC_LobiPlayerDisconnected),
        typeof(PacketsRPC.RPC_ChangedLobiSettings),
        typeof(PacketsRPC.RPC_InfoCode),
        typeof(PacketsRPC.RPC_ChangedHost),
        typeof(PacketsRPC.RPC_GameDatas),
        typeof(PacketsRPC.RPC_PlayerAnimation),
        typeof(PacketsRPC.RPC_OpenDoor),
        typeof(PacketsRPC.RPC_CloseDoor),
        typeof(PacketsRPC.RPC_OpenCubBoardDoor),
        typeof(PacketsRPC.RPC_UnLockDoor),
        typeof(PacketsRPC.RPC_TakeItem),
        typeof(PacketsRPC.RPC_InventoryChanged),
        typeof(PacketsRPC.RPC_ChatMessage),
    ];

    /// <summary>Every packet type in value order.</summary>
    public static IReadOnlyList<PacketTypes.Type> All { get; } =
        Enumerable.Range(0, MaxType + 1).Select(v => (PacketTypes.Type)v).ToArray();

    public static bool IsDefined(byte value) => value <= MaxType;

    public static bool IsDefined(PacketTypes.Type type) => (byte)type <= MaxType;

    public static bool IsClientToServer(PacketTypes.Type type) => (byte)type <= MaxClientType;

    public static bool IsServerToClient(PacketTypes.Type type) => (byte)type > MaxClientType && (byte)type <= MaxType;

    public static PacketDirection DirectionOf(PacketTypes.Type type)
        => IsClientToServer(type) ? PacketDirection.ClientToServer : PacketDirection.ServerToClient;

    /// <summary>The record type the packet carries, or null for an undefined value.</summary>
    public static System.Type? RecordTypeOf(PacketTypes.Type type)
        => IsDefined(type) ? RecordTypes[(byte)type] : null;

    /// <summary>
    /// The server-to-client type the server relays for a client packet: the RPC_ form of the same action.
    /// CMD_TakeItem maps to RPC_TakeItem (RPC_InventoryChanged goes with it). Room requests have none.
    /// </summary>
    public static bool TryGetRelayType(PacketTypes.Type clientType, out PacketTypes.Type serverType)
    {
        serverType = clientType switch
        {
            PacketTypes.Type.CMD_InfoCode => PacketTypes.Type.RPC_InfoCode,
            PacketTypes.Type.CMD_PlayerPosition => PacketTypes.Type.RPC_PlayerPosition,
            PacketTypes.Type.CMD_PlayerRotation => PacketTypes.Type.RPC_PlayerRotation,
            PacketTypes.Type.CMD_ChangeLobiSettings => PacketTypes.Type.RPC_ChangedLobiSettings,
            PacketTypes.Type.CMD_GameDatas => PacketTypes.Type.RPC_GameDatas,
            PacketTypes.Type.CMD_PlayerAnimation => PacketTypes.Type.RPC_PlayerAnimation,
            PacketTypes.Type.CMD_OpenDoor => PacketTypes.Type.RPC_OpenDoor,
            PacketTypes.Type.CMD_CloseDoor => PacketTypes.Type.RPC_CloseDoor,
            PacketTypes.Type.CMD_OpenCubBoardDoor => PacketTypes.Type.RPC_OpenCubBoardDoor,
            PacketTypes.Type.CMD_UnLockDoor => PacketTypes.Type.RPC_UnLockDoor,
            PacketTypes.Type.CMD_TakeItem => PacketTypes.Type.RPC_TakeItem,
            PacketTypes.Type.CMD_ChatMessage => PacketTypes.Type.RPC_ChatMessage,
            PacketTypes.Type.CMD_KillPlayer => PacketTypes.Type.RPC_KilledPlayer,
            PacketTypes.Type.CMD_OyuncuCanlandir => PacketTypes.Type.RPC_OyuncuCanlandi,
            _ => (PacketTypes.Type)byte.MaxValue,
        };
        return serverType != (PacketTypes.Type)byte.MaxValue;
    }

    public static bool IsDefined(InfoCodeTypes.Type code) => (byte)code <= (byte)InfoCodeTypes.Type.RPC_StartEnemy;

    public static bool IsClientToServer(InfoCodeTypes.Type code) => (byte)code <= MaxClientInfoCode;

    /// <summary>
    /// The mirror code the server relays for a client world-event code (CMD_FuseDoor 5 .. CMD_StartEnemy 15
    /// become RPC_FuseDoor 19 .. RPC_StartEnemy 29). Room and scene requests (0-4) have no mirror.
    /// </summary>
    public static bool TryGetMirror(InfoCodeTypes.Type clientCode, out InfoCodeTypes.Type serverCode)
    {
        const int Offset = InfoCodeTypes.Type.RPC_FuseDoor - InfoCodeTypes.Type.CMD_FuseDoor;
        if (clientCode >= InfoCodeTypes.Type.CMD_FuseDoor && clientCode <= InfoCodeTypes.Type.CMD_StartEnemy)
        {
            serverCode = (InfoCodeTypes.Type)((byte)clientCode + Offset);
            return true;
        }

        serverCode = default;
        return false;
    }
}
