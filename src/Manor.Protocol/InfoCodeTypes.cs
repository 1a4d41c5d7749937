/*
 * Numbers the one-byte info codes in two contiguous runs, which PacketTypeInfo relies on when it
 * tells direction and validity by range.
 */
namespace Manor.Protocol;

/// <summary>One-byte codes carried by CMD_InfoCode (0-15) and RPC_InfoCode (16-29) packets.</summary>
public static class InfoCodeTypes
{
    public enum Type : byte
    {
        CMD_RequestLobbyList = 0,
        CMD_RequestLobbyDatas = 1,
        CMD_StartGame = 2,
        CMD_QuitLobby = 3,
        CMD_LoadedGameScene = 4,
        /// <summary>
        /// From here to CMD_StartEnemy, each code's RPC_ mirror is 14 higher, as 5 + 14 = 19.
        /// TryGetMirror adds that fixed offset, so both runs must keep the same order.
        /// </summary>
        CMD_FuseDoor = 5,
        CMD_PutFuse = 6,
        CMD_RepairFuse = 7,
        CMD_PutWheel = 8,
        CMD_PutBatery = 9,
        CMD_HitWood = 10,
        CMD_OutInSomething = 11,
        CMD_HideInSomething = 12,
        CMD_FinishGame = 13,
        CMD_LostGame = 14,
        CMD_StartEnemy = 15,
        RPC_ConnectedLobby = 16,
        RPC_ConnectedGame = 17,
        RPC_ServerRequestingGameDatas = 18,
        RPC_FuseDoor = 19,
        RPC_PutFuse = 20,
        RPC_RepairFuse = 21,
        RPC_PutWheel = 22,
        RPC_PutBatery = 23,
        RPC_HitWood = 24,
        RPC_OutInSomething = 25,
        RPC_HideInSomething = 26,
        RPC_FinishGame = 27,
        RPC_LostGame = 28,
        RPC_StartEnemy = 29,
    }
}
