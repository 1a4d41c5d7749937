using System.Numerics;
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Ads;
using Manor.Game.Enemy;
using Manor.Game.Frontend;
using Manor.Game.Net;
using Manor.Game.Player;
using Manor.Protocol;

namespace Manor.Game.Match;

public partial class GameManager
{
    /// <summary>Entries per spawn array in the game data, whatever the number of spawn points.</summary>
    public const int SpawnSlots = 4;

    public const int LostWindowDelayMs = 1500;

    /// <summary>The host's start-up, when the server asks for the game data: spawn poses, item placement, the enemy.</summary>
    public void OnStartHost()
    {
        var xs = new float[SpawnSlots];
        var ys = new float[SpawnSlots];
        var zs = new float[SpawnSlots];
        var yaws = new float[SpawnSlots];
        for (int i = 0; i < spawnPoints.Count && i < SpawnSlots; i++)
        {
            var p = spawnPoints[i].Position;
            xs[i] = p.X;
            ys[i] = p.Y;
            zs[i] = p.Z;
            yaws[i] = spawnPoints[i].EulerAngles.Y;
        }
        var placement = SpawnSytem.instance?.SpawnForHost() ?? new SpawnSytem.ReturnItemsList();
        PacketSender.SendPacket(PacketTypes.Type.CMD_GameDatas, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_GameDatas(xs, ys, zs, yaws, placement.idList.ToArray(), placement.keysList.ToArray()));
        AI.instance?.StartEnemy();
    }

    /// <summary>Builds the match from the game data: every body, then the host's placement.</summary>
    public void OnGameDatasReceived(PacketsRPC.RPC_GameDatas data)
    {
        LocalPlayerID = data.LocalPlayerID;
        // The arrays come from the network; a short one must not take the whole match down.
        int count = MinLength(data.PlayersID, data.PlayersName, data.PlayerSkins, data.PlayersPositionX, data.PlayersPositionY, data.PlayersPositionZ, data.PlayersRotationY);
        if (data.PlayersID is not null && count < data.PlayersID.Length)
            Owner.Runtime.Log.Warning($"Game data: {data.PlayersID.Length} players but shorter per-player arrays; {count} bodies made.");
        for (int i = 0; i < count && playerTemplate is not null; i++)
        {
            var position = new Vector3(data.PlayersPositionX[i], data.PlayersPositionY[i], data.PlayersPositionZ[i]);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, data.PlayersRotationY[i] * (MathF.PI / 180f));
            var body = playerTemplate.Instantiate(position, rotation, playersContainer);
            var ids = data.PlayersID!;
            bool local = ids[i] == LocalPlayerID;
            if (local) OnLocalPlayerSpawned?.Invoke(body);
            foreach (var component in body.GetComponents<NetworkPlayer>())
                component.Init(local, ids[i], data.PlayersName[i] ?? string.Empty, data.PlayerSkins[i]);
        }
        SpawnSytem.instance?.SpawnForOthers(data.Ids, data.Keys);
    }

    private static int MinLength(params Array?[] arrays)
    {
        int n = int.MaxValue;
        foreach (var a in arrays) n = Math.Min(n, a?.Length ?? 0);
        return n;
    }

    /// <summary>A player left the room: that body alone is stopped and removed.</summary>
    public void OnPlayerDisconnectedFromServer(PacketsRPC.RPC_LobiPlayerDisconnected data)
    {
        foreach (var player in Owner.Runtime.FindAll<NetworkPlayer>(includeInactive: true))
        {
            if (player.PlayerID != data.PlayerID) continue;
            var leaving = player.Owner;
            player.StopClient();
            SceneObject.Destroy(leaving);
            // The last one standing left: those who remain lie fainted with nobody to revive them, and no
            // catch is left to end the match.
            var runtime = Owner.Runtime;
            if (leaving.Tag != UnconsciousTag
                && runtime.FindAll<PlayerObjectsContainer>().Any(c => c.Owner != leaving)
                && runtime.FindWithTag(PlayerTemplate.PlayerTag).All(o => o == leaving))
                SendInfo(InfoCodeTypes.Type.CMD_LostGame);
            return;
        }
    }

    public static void OnHostChanged(PacketsRPC.RPC_ChangedHost data)
    {
        if (data.HostID == LocalPlayerID) AI.instance?.StartEnemy();
    }

    public static void FinishGame()
    {
        if (SinglePlayer)
        {
            instance?.finishGameWindow?.Open();
            return;
        }
        SendInfo(InfoCodeTypes.Type.CMD_FinishGame);
    }

    public static void LostGame()
    {
        if (SinglePlayer) return;
        SendInfo(InfoCodeTypes.Type.CMD_LostGame);
    }

    public static void OnFinishGame() => instance?.finishGameWindow?.Open();

    public static void OnLostGame()
    {
        var manager = instance;
        if (manager is null) return;
        _ = OpenLostWindowLater(manager);
    }

    private static async Task OpenLostWindowLater(GameManager manager)
    {
        await EngineTask.Delay(LostWindowDelayMs);
        // The match may have ended meanwhile (a scene change): then there is no window to open.
        if (manager.IsDestroyed || !ReferenceEquals(instance, manager)) return;
        manager.lostGameWindow?.Open();
    }

    /// <summary>The revive offer's button in single-player mode: the rewarded ad of the offer.</summary>
    public void ShowAD() => Rewarded3.ShowRevive();

    /// <summary>The revive offer's reward: the fainted player stands up and the enemy goes elsewhere.</summary>
    public void OnShowAD()
    {
        Owner.Runtime.FindFirst<Unconscious>()?.Healt();
        var ai = AI.instance;
        if (ai is not null && ai.FindRandomPoint() is { } point) ai.Transform.Position = point.Transform.Position;
        adsWindow?.Close();
    }

    /// <summary>
    /// Leaves the match: straight away with interstitials switched off or when no interstitial can be
    /// shown; otherwise the interstitial's close loads the next scene.
    /// </summary>
    public void BackToLobby()
    {
        Time.TimeScale = 1f;
        if (!StoredSettings.HasKey(NoAdsKey) && Owner.Runtime.FindFirst<Interstitial3>() is { IsReady: true } ad)
        {
            ad.ShowAd();
            return;
        }
        var transition = Owner.Runtime.FindFirst<SceneChangeAnimationController>(includeInactive: true);
        string scene = SinglePlayer ? MenuSceneName : LobbySceneName;
        if (transition is not null) transition.LoadLevel(scene);
        else Owner.Runtime.Scenes.Load(scene);
    }
}
