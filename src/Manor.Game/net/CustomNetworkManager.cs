using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;
using PT = Manor.Protocol.PacketTypes.Type;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Scenes;

namespace Manor.Game.Net;

/// <summary>
/// The game's network client: asks for the room list once connected, reacts to disconnects, and hands
/// every received record to its hub in <see cref="PacketEvents"/> or, for info codes, to
/// <see cref="OnReceivedInfoCode"/>.
/// </summary>
public class CustomNetworkManager : NetworkManager
{
    public const string LobbyScene = "Lobby";
    public const string GameScene = "Game";

    /// <summary>Shown when the server is lost during online play; keep it under this object so it survives scene changes.</summary>
    public ModalWindow? DisconnectedWindow;

    /// <summary>Packets of a type the client does not take (0-16, above 37, empty payloads).</summary>
    internal int IgnoredPackets;

    /// <summary>Records dropped undecoded because nobody subscribed to their hub.</summary>
    internal int UnsubscribedDrops;

    /// <summary>Records that failed to decode.</summary>
    internal int MalformedDrops;

    /// <summary>Records decoded and handed to a hub, and info codes applied.</summary>
    internal int DispatchedPackets;

    public const string ConnectFailureTitle = "Cannot reach the server";
    public const string RefusedTitle = "Connection refused";

    public static string ConnectFailureTitleFor(DisconnectReason reason)
        => reason is DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol ? RefusedTitle : ConnectFailureTitle;

    /// <summary>What the player is told when the connection attempt fails, by the transport's reason.</summary>
    public static string ConnectFailureText(DisconnectReason reason, ServerEndpoint? endpoint)
    {
        string where = endpoint?.ToString() ?? "the server";
        return reason switch
        {
            DisconnectReason.UnknownHost => $"The server address \"{endpoint?.Host}\" could not be found. Check the address you started the game with.",
            DisconnectReason.ConnectionRejected => $"The server at {where} refused the connection: its connection key differs from this game's (start with --key), or it is full.",
            DisconnectReason.InvalidProtocol => $"The server at {where} speaks another version of the game.",
            _ => $"The server at {where} does not answer. Check the address, and that the server is running.",
        };
    }

    private static LoadingPanelManager? LoadingPanel => UIObjectsContainer.Live?.LoadingPanelManager is { IsDestroyed: false } p ? p : null;

    public override void TryingStartClient() => LoadingPanel?.SetText(LoadingPanelManager.LoadingPanelTextType.CONNECTINGTOSERVER);

    public override void OnPeerConnected(NetPeer peer)
    {
        PacketSender.SendPacket(PT.CMD_InfoCode, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_InfoCode((byte)Code.CMD_RequestLobbyList));
        LoadingPanel?.SetText(LoadingPanelManager.LoadingPanelTextType.RECEIVINGROOMLIST);
    }

    public override void OnPeerDisconnected(NetPeer? peer, DisconnectInfo disconnectInfo)
    {
        switch (disconnectInfo.Reason)
        {
            case DisconnectReason.DisconnectPeerCalled:
                return;
            // An unresolvable address or a refusal is a failed attempt too: there was never a connection to lose.
            case DisconnectReason.ConnectionFailed:
            case DisconnectReason.UnknownHost:
            case DisconnectReason.ConnectionRejected:
            case DisconnectReason.InvalidProtocol:
                Owner.Runtime.Log.Info($"Connection attempt failed: {disconnectInfo.Reason}");
                if (UIObjectsContainer.Live?.MenuPanelSwitcher is { IsDestroyed: false, Panels.Count: > 0 } switcher) switcher.OpenPanel(0);
                LoadingPanel?.ClosePanel();
                // The player pressed Multiplayer and is back on the main panel: say why.
                if (UIObjectsContainer.Live is not null) NoticeWindow.Tell(ConnectFailureTitleFor(disconnectInfo.Reason), ConnectFailureText(disconnectInfo.Reason, LastEndpoint));
                return;
            default:
                // A single-player match needs no server, so losing it there is no news to the player.
                if (StoredSettings.GetInt(FirstRunDefaults.IsSinglePlayerKey) == 1) return;
                OpenDisconnectedWindow(disconnectInfo.Reason);
                return;
        }
    }

    public override void OnPacketReceive(NetPeer peer, PacketReader reader, DeliveryMethod deliveryMode)
    {
        byte value = reader.GetByte();
        if (reader.Failed)
        {
            IgnoredPackets++;
            return;
        }
        var type = (PT)value;
        switch (type)
        {
            case PT.RPC_OyuncuCanlandi: Dispatch(PacketEvents.RPC_ResurrectedPlayer, reader, type); break;
            case PT.RPC_KilledPlayer: Dispatch(PacketEvents.RPC_KilledPlayer, reader, type); break;
            case PT.RPC_LobiList: Dispatch(PacketEvents.RPC_LobiList, reader, type); break;
            case PT.RPC_LobiDatas: Dispatch(PacketEvents.RPC_LobiDatas, reader, type); break;
            case PT.RPC_NewLobiPlayer: Dispatch(PacketEvents.RPC_NewLobiPlayer, reader, type); break;
            case PT.RPC_PlayerPosition: Dispatch(PacketEvents.RPC_PlayerPosition, reader, type); break;
            case PT.RPC_PlayerRotation: Dispatch(PacketEvents.RPC_PlayerRotation, reader, type); break;
            case PT.RPC_ChangedLobiDataForLobiList: Dispatch(PacketEvents.RPC_ChangedLobiDataForLobiList, reader, type); break;
            case PT.RPC_LobiPlayerDisconnected: Dispatch(PacketEvents.RPC_LobiPlayerDisconnected, reader, type); break;
            case PT.RPC_ChangedLobiSettings: Dispatch(PacketEvents.RPC_ChangedLobiSettings, reader, type); break;
            case PT.RPC_InfoCode:
                byte code = reader.GetByte();
                if (reader.Failed)
                {
                    DropMalformed(type);
                    break;
                }
                DispatchedPackets++;
                OnReceivedInfoCode(code);
                break;
            case PT.RPC_ChangedHost: Dispatch(PacketEvents.RPC_ChangedHost, reader, type); break;
            case PT.RPC_GameDatas: Dispatch(PacketEvents.RPC_GameDatas, reader, type); break;
            case PT.RPC_PlayerAnimation: Dispatch(PacketEvents.RPC_PlayerAnimation, reader, type); break;
            case PT.RPC_OpenDoor: Dispatch(PacketEvents.RPC_OpenDoor, reader, type); break;
            case PT.RPC_CloseDoor: Dispatch(PacketEvents.RPC_CloseDoor, reader, type); break;
            case PT.RPC_OpenCubBoardDoor: Dispatch(PacketEvents.RPC_OpenCubBoardDoor, reader, type); break;
            case PT.RPC_UnLockDoor: Dispatch(PacketEvents.RPC_UnLockDoor, reader, type); break;
            case PT.RPC_TakeItem: Dispatch(PacketEvents.RPC_TakeItem, reader, type); break;
            case PT.RPC_InventoryChanged: Dispatch(PacketEvents.RPC_InventoryChanged, reader, type); break;
            case PT.RPC_ChatMessage: Dispatch(PacketEvents.RPC_ChatMessage, reader, type); break;
            default:
                IgnoredPackets++;
                break;
        }
    }

    /// <summary>Applies one received info code; codes the client does not take are ignored.</summary>
    public void OnReceivedInfoCode(byte codeID)
    {
        switch ((Code)codeID)
        {
            case Code.RPC_ConnectedLobby:
                if (InfoCodeEvents.RPC_ConnectedLobby.Count > 0) InfoCodeEvents.RPC_ConnectedLobby.Invoke();
                LoadSceneThroughTransition(LobbyScene);
                break;
            case Code.RPC_ConnectedGame: LoadSceneThroughTransition(GameScene); break;
            case Code.RPC_ServerRequestingGameDatas: InfoCodeEvents.RPC_ServerRequestingGameDatas.Invoke(); break;
            case Code.RPC_FuseDoor: InfoCodeEvents.RPC_FuseDoor.Invoke(); break;
            case Code.RPC_PutFuse: InfoCodeEvents.RPC_PutFuse.Invoke(); break;
            case Code.RPC_RepairFuse: InfoCodeEvents.RPC_RepairFuse.Invoke(); break;
            case Code.RPC_PutWheel: InfoCodeEvents.RPC_PutWheel.Invoke(); break;
            case Code.RPC_PutBatery: InfoCodeEvents.RPC_PutBatery.Invoke(); break;
            case Code.RPC_HitWood: InfoCodeEvents.RPC_HitWood.Invoke(); break;
            case Code.RPC_OutInSomething: InfoCodeEvents.RPC_OutInSomething.Invoke(); break;
            case Code.RPC_HideInSomething: InfoCodeEvents.RPC_HideInSomething.Invoke(); break;
            case Code.RPC_FinishGame: InfoCodeEvents.RPC_FinishGame.Invoke(); break;
            case Code.RPC_LostGame: InfoCodeEvents.RPC_LostGame.Invoke(); break;
            case Code.RPC_StartEnemy: InfoCodeEvents.RPC_StartEnemy.Invoke(); break;
        }
    }

    private void Dispatch<T>(CallbackList<T> hub, PacketReader reader, PT type)
        where T : struct, IPacketRecord
    {
        // Nobody listening: not even decoded.
        if (hub.Count == 0)
        {
            UnsubscribedDrops++;
            return;
        }
        if (!PacketCodec.TryDecode(reader, out T record))
        {
            DropMalformed(type);
            return;
        }
        DispatchedPackets++;
        hub.Invoke(record);
    }

    private void DropMalformed(PT type)
    {
        MalformedDrops++;
        Owner.Runtime.Log.Warning($"Dropped {type} ({(byte)type}): the record failed to decode.");
    }

    /// <summary>The scene a server order is fading to now; null when none is under way.</summary>
    private string? _sceneUnderWay;
    /// <summary>A later order that arrived during that fade; it follows once that scene has loaded.</summary>
    private string? _sceneAfter;
    private Runtime? _watchedRuntime;

    private void LoadSceneThroughTransition(string scene)
    {
        // The host may start the match while this client is still fading into the lobby it just joined.
        // The fade's routine lives on the old scene's transition, which that load destroys, so a second
        // fade begun now would be lost and the match would wait for this client for good: the order waits.
        if (_sceneUnderWay is not null && _sceneUnderWay != scene)
        {
            Owner.Runtime.Log.Info($"{scene} follows once {_sceneUnderWay} has loaded.");
            _sceneAfter = scene;
            return;
        }
        if (_watchedRuntime is null)
        {
            _watchedRuntime = Owner.Runtime;
            _watchedRuntime.Scenes.SceneLoaded += OnSceneLoaded;
        }
        _sceneUnderWay = scene;
        var transition = Owner.Runtime.FindFirst<SceneChangeAnimationController>();
        if (transition is not null)
        {
            transition.LoadLevel(scene);
            return;
        }
        // Every scene authors one; without it the player would be stranded, so load without the fade.
        Owner.Runtime.Log.Warning($"No SceneChangeAnimationController in the scene; loading {scene} directly.");
        Owner.Runtime.Scenes.Load(scene);
    }

    private void OnSceneLoaded(string loaded)
    {
        // Whatever loaded, the fade under way is over (or was overtaken by the player's own move).
        bool awaited = loaded == _sceneUnderWay;
        _sceneUnderWay = null;
        var next = _sceneAfter;
        _sceneAfter = null;
        if (awaited && next is not null && next != loaded) LoadSceneThroughTransition(next);
    }

    protected override void OnDestroy()
    {
        if (_watchedRuntime is not null) _watchedRuntime.Scenes.SceneLoaded -= OnSceneLoaded;
        _watchedRuntime = null;
        base.OnDestroy();
    }

    private void OpenDisconnectedWindow(DisconnectReason reason)
    {
        Owner.Runtime.Log.Info($"Disconnected from the server: {reason}");
        if (DisconnectedWindow is { IsDestroyed: false } window) window.Open();
        else Owner.Runtime.Log.Warning("DisconnectedWindow is missing; nothing shown.");
    }
}
