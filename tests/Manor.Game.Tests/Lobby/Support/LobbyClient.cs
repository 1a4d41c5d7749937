using System.Diagnostics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Testing;

namespace Manor.Game.Tests.Lobby.Support;

/// <summary>
/// One game client on a fake clock, connected over loopback to a <see cref="RecordingServer"/>, with the real
/// "Lobby" scene and small stand-ins for "Menu" (which holds the surviving network client) and "Game".
/// Resets the game's statics before and after.
/// </summary>
internal sealed class LobbyClient : IDisposable
{
    public const string MenuMarker = "MenuMarker";
    public const string GameMarker = "GameMarker";

    private readonly SceneRegistryScope _scenes = new();
    private bool _disposed;

    public LobbyClient(int credits = 3)
    {
        ResetStatics();
        Server = new RecordingServer();
        Host = new TestHost() { FrameSleep = TimeSpan.FromMilliseconds(1) };
        try
        {
            // Made first, as the desktop host does: the UI system would otherwise make the input system mid-frame.
            Runtime.GetSystem<InputSystem>();
            Runtime.GetSystem<UiSystem>();
            _scenes.Register("Menu", _ => Marker(MenuMarker));
            _scenes.Register("Game", _ => Marker(GameMarker));
            _scenes.Register(LobbyScene.Name, LobbyScene.Build);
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

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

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

    public void StepUntil(Func<bool> condition, string what, int timeoutMs = 3000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"Timed out waiting for {what}. Log:\n  " + string.Join("\n  ", Host.LogLines.TakeLast(12)));
            Host.Step();
        }
    }

    /// <summary>Steps for a stretch of real time, for checks that nothing arrives.</summary>
    public void StepFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds) Host.Step();
    }

    public bool IsVisible(string widget) => Ui.VisibleWidgets().Any(w => w.Name == widget);

    public string Text(string label) => Ui.FindWidget<Label>(label)?.Text ?? throw new InvalidOperationException($"No label '{label}'.");

    private static void Marker(string name)
    {
        new SceneObject(name);
        new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            foreach (var obj in Runtime.Objects.Where(o => o.Transform.Parent is null).ToList()) SceneObject.Destroy(obj);
            Host.Step();
        }
        finally
        {
            Host.Dispose();
            Server.Dispose();
            _scenes.Dispose();
            ResetStatics();
        }
    }

    private static void ResetStatics()
    {
        PacketEvents.ClearAll();
        InfoCodeEvents.ClearAll();
        NetworkSettings.ClearOverrides();
        NetworkManager.ServerPeer = null;
        NetworkManager.LocalPlayerID = 0;
        LobbyManager.instance = null;
    }
}
