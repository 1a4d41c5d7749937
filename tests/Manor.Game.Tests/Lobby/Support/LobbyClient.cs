using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Game.Tests.Support;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Lobby.Support;

/// <summary>
/// One game client on a fake clock, connected over loopback to a <see cref="RecordingServer"/>, with the real
/// "Lobby" scene and small stand-ins for "Menu" (which holds the surviving network client) and "Game".
/// </summary>
internal sealed class LobbyClient : GameFixture
{
    public const string MenuMarker = "MenuMarker";
    public const string GameMarker = "GameMarker";

    public LobbyClient(int credits = 3)
        : base(seed: 1, stepTimeoutMs: 3000)
    {
        try
        {
            Server = new RecordingServer();
            EngineWorkarounds.MakeUiSystems(Runtime);
            Scenes.Register("Menu", _ => Marker(MenuMarker));
            Scenes.Register("Game", _ => Marker(GameMarker));
            Scenes.Register(LobbyScene.Name, LobbyScene.Build);
            Runtime.Scenes.LoadImmediately("Menu");
            var netObject = new SceneObject("NetworkManager");
            Network = netObject.AddComponent<CustomNetworkManager>();
            Host.Step();

            NetworkSettings.ApplyOverrides("127.0.0.1", Server.Port, null);
            Network.StartClient();
            StepUntil(() => NetworkManager.ServerPeer is not null && Server.HasPeer, "the connection");
            StoredSettings.SetInt(LobbyManager.CreditsKey, credits);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public RecordingServer Server { get; }

    public CustomNetworkManager Network { get; }

    public UiSystem Ui => Runtime.GetSystem<UiSystem>();

    public string ActiveScene => Runtime.Scenes.ActiveScene;

    public LobbyManager Manager => Runtime.FindFirst<LobbyManager>() ?? throw new InvalidOperationException("No lobby is loaded.");

    /// <summary>The server tells the client it entered a room; the client goes to "Lobby" through the transition and asks for the room's data.</summary>
    public void EnterLobby()
    {
        Server.SendInfoCode(InfoCodeTypes.Type.RPC_ConnectedLobby);
        StepUntil(() => ActiveScene == LobbyScene.Name, "the lobby scene");
        Host.Step();
    }

    /// <summary>Enters the lobby and waits until the server heard the room-data request (the lobby has started).</summary>
    public void EnterLobbyAndWaitForRequest()
    {
        EnterLobby();
        StepUntil(() => Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_RequestLobbyDatas), "the room-data request");
    }

    /// <summary>Sends a record from the server and steps until the client's handler ran.</summary>
    public void Receive<T>(PacketTypes.Type type, T record, Func<bool> handled, string what) where T : struct, IPacketRecord
    {
        Server.Send(type, record);
        StepUntil(handled, what);
    }

    /// <summary>
    /// Waits until everything the server sent before has been handled: delivery is in order, so once a
    /// settings record sent now is shown (the room's own values, so the panel keeps its texts), the earlier
    /// packets were applied too.
    /// </summary>
    public void Barrier()
    {
        Runtime.Log.Clear();
        Receive(PacketTypes.Type.RPC_ChangedLobiSettings, new PacketsRPC.RPC_ChangedLobiSettings((byte)SharedEnums.Difficulty.Normal, 4, false),
            () => Host.LogContains(LobbyManager.ChangedSettingsLine), "the packets sent before");
    }

    public static PacketsRPC.RPC_LobiDatas RoomData(ushort localId, bool isHost, params (ushort Id, string Name, byte Skin)[] players)
        => new("ROOM42", localId, players.Select(p => p.Id).ToArray(), players.Select(p => p.Name).ToArray(),
            players.Select(p => p.Skin).ToArray(), (byte)SharedEnums.Difficulty.Normal, 4, false, "Cellar", isHost);

    public bool IsVisible(string widget) => Ui.VisibleWidgets().Any(w => w.Name == widget);

    public string Text(string label) => Ui.FindWidget<Label>(label)?.Text ?? throw new InvalidOperationException($"No label '{label}'.");

    private static void Marker(string name)
    {
        new SceneObject(name);
        new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();
    }

    protected override void DisposeMore() => Server?.Dispose();
}
