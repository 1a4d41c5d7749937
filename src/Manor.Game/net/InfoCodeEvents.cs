/*
 * Holds one process-wide hub per info code that has subscribers to tell.
 * CustomNetworkManager.OnReceivedInfoCode picks the hub by the received code and invokes it; with
 * no subscribers the code has no effect here. Because the hubs are static, a callback outlives its
 * scene until it is removed or ClearAll runs.
 */
namespace Manor.Game.Net;

/// <summary>The callback hubs of received info codes: argument-less lists, called in the order added.</summary>
public static class InfoCodeEvents
{
    /// <summary>
    /// Invoked before the client requests the lobby scene, so subscribers run ahead of that load.
    /// </summary>
    public static readonly CallbackList RPC_ConnectedLobby = new("InfoCodeEvents.RPC_ConnectedLobby");

    public static readonly CallbackList RPC_ServerRequestingGameDatas = new("InfoCodeEvents.RPC_ServerRequestingGameDatas");

    public static readonly CallbackList RPC_FuseDoor = new("InfoCodeEvents.RPC_FuseDoor");

    public static readonly CallbackList RPC_PutFuse = new("InfoCodeEvents.RPC_PutFuse");

    public static readonly CallbackList RPC_RepairFuse = new("InfoCodeEvents.RPC_RepairFuse");

    public static readonly CallbackList RPC_PutWheel = new("InfoCodeEvents.RPC_PutWheel");

    public static readonly CallbackList RPC_HitWood = new("InfoCodeEvents.RPC_HitWood");

    public static readonly CallbackList RPC_PutBatery = new("InfoCodeEvents.RPC_PutBatery");

    public static readonly CallbackList RPC_LostGame = new("InfoCodeEvents.RPC_LostGame");

    public static readonly CallbackList RPC_FinishGame = new("InfoCodeEvents.RPC_FinishGame");

    public static readonly CallbackList RPC_HideInSomething = new("InfoCodeEvents.RPC_HideInSomething");

    public static readonly CallbackList RPC_OutInSomething = new("InfoCodeEvents.RPC_OutInSomething");

    public static readonly CallbackList RPC_StartEnemy = new("InfoCodeEvents.RPC_StartEnemy");

    /// <summary>
    /// The hubs are listed by hand, so a new one must be added here or its callbacks survive the
    /// clearing. An Invoke already running still finishes its snapshot.
    /// </summary>
    internal static void ClearAll()
    {
        RPC_ConnectedLobby.Clear();
        RPC_ServerRequestingGameDatas.Clear();
        RPC_FuseDoor.Clear();
        RPC_PutFuse.Clear();
        RPC_RepairFuse.Clear();
        RPC_PutWheel.Clear();
        RPC_HitWood.Clear();
        RPC_PutBatery.Clear();
        RPC_LostGame.Clear();
        RPC_FinishGame.Clear();
        RPC_HideInSomething.Clear();
        RPC_OutInSomething.Clear();
        RPC_StartEnemy.Clear();
    }
}
