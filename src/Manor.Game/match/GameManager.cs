using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Net;
using Manor.Protocol;

namespace Manor.Game.Match;

/// <summary>
/// Runs one match in the "Game" scene: picks single-player or online play, makes the player bodies at the
/// spawn points, does the host's start-up, removes players who leave, follows host changes, applies the
/// world events other clients announce and opens the end-of-match windows. Its statics outlive the scene.
/// Split by concern: the match itself here and in GameManager.Match.cs, the world senders and handlers
/// in GameManager.Senders.cs and GameManager.Handlers.cs.
/// </summary>
public partial class GameManager : Component
{
    public const string GameSceneName = "Game";
    public const string LobbySceneName = "Lobby";
    public const string MenuSceneName = "Menu";
    public const string NoAdsKey = "NoAds";
    public const string DoorMissingLine = "Kapi bulunamadi!";

    public ObjectTemplate? playerTemplate;
    public Transform? playersContainer;
    public List<Transform> spawnPoints = [];
    public ModalWindow? finishGameWindow;
    public ModalWindow? lostGameWindow;
    public ModalWindow? adsWindow;

    public static ushort LocalPlayerID;
    public static Action<SceneObject>? OnLocalPlayerSpawned;
    public static NetworkObject[] networkObjects = [];
    public static GameManager? instance;
    public static bool SinglePlayer = true;

    private readonly Subscriptions _subs = new();

    /// <summary>Subscriptions this manager holds now (23 online, 0 in single-player mode).</summary>
    public int SubscriptionCount => _subs.Count;

    protected override void OnCreate()
    {
        // A match never starts frozen, whatever a pause left behind.
        Time.TimeScale = 1f;
        SinglePlayer = StoredSettings.GetInt(FirstRunDefaults.IsSinglePlayerKey) == 1;
        if (SinglePlayer && spawnPoints.Count > 0 && playerTemplate is not null)
        {
            var point = spawnPoints[Rng.Range(0, spawnPoints.Count)];
            playerTemplate.Instantiate(point.Position, point.Rotation, playersContainer);
        }
        instance = this;
    }

    protected override void OnStart()
    {
        if (SinglePlayer) return;
        networkObjects = Owner.Runtime.FindAll<NetworkObject>().ToArray();
        _subs.On(InfoCodeEvents.RPC_ServerRequestingGameDatas, OnStartHost)
            .On(PacketEvents.RPC_GameDatas, OnGameDatasReceived)
            .On(PacketEvents.RPC_OpenDoor, OnOpenDoor)
            .On(PacketEvents.RPC_CloseDoor, OnCloseDoor)
            .On(PacketEvents.RPC_OpenCubBoardDoor, OnCupBoardDoor)
            .On(PacketEvents.RPC_UnLockDoor, OnUnLockDoor)
            .On(PacketEvents.RPC_TakeItem, OnTakeItem)
            .On(InfoCodeEvents.RPC_FuseDoor, OnFuseDoor)
            .On(InfoCodeEvents.RPC_PutFuse, OnPutFuse)
            .On(InfoCodeEvents.RPC_RepairFuse, OnRepairFuse)
            .On(InfoCodeEvents.RPC_PutWheel, OnPutWheel)
            .On(InfoCodeEvents.RPC_HitWood, OnHitWood)
            .On(InfoCodeEvents.RPC_PutBatery, OnPutBatery)
            .On(InfoCodeEvents.RPC_LostGame, OnLostGame)
            .On(InfoCodeEvents.RPC_FinishGame, OnFinishGame)
            .On(InfoCodeEvents.RPC_HideInSomething, OnHideInSomething)
            .On(InfoCodeEvents.RPC_OutInSomething, OutInSomething)
            .On(PacketEvents.RPC_InventoryChanged, OnInventoryChanged)
            .On(PacketEvents.RPC_ChangedHost, OnHostChanged)
            .On(PacketEvents.RPC_KilledPlayer, OnKillPlayer)
            .On(PacketEvents.RPC_ResurrectedPlayer, OnResurrectPlayer)
            .On(InfoCodeEvents.RPC_StartEnemy, OnEnemyStart)
            .On(PacketEvents.RPC_LobiPlayerDisconnected, OnPlayerDisconnectedFromServer);
        SendInfo(InfoCodeTypes.Type.CMD_LoadedGameScene);
    }

    protected override void OnDestroy()
    {
        _subs.Dispose();
        // Leaving the match by any road must not leave the next scene frozen.
        Time.TimeScale = 1f;
    }

    private static void SendInfo(InfoCodeTypes.Type code, DeliveryMethod delivery = DeliveryMethod.ReliableUnordered)
        => PacketSender.SendPacket(PacketTypes.Type.CMD_InfoCode, delivery, new PacketsCMD.CMD_InfoCode((byte)code));
}
