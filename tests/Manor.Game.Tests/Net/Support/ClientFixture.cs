using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.UI;
using Manor.Game.Tests.Support;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net.Support;

/// <summary>
/// One game client on a fake clock with the menu's network pieces: a <see cref="CustomNetworkManager"/>
/// (with its disconnected window), the loading panel, the menu's panel switcher and a scene transition.
/// Scene builders a test replaced come back on dispose.
/// </summary>
internal sealed class ClientFixture : GameFixture
{
    public const string StartScene = "NetTestMenu";

    public const int MultiplayerPage = 1;

    public ClientFixture(int seed = 1)
        : base(seed, stepTimeoutMs: 2000)
    {
        EngineWorkarounds.MakeUiSystems(Host.Runtime);
        RegisterScene(StartScene, BuildMenu);
        Host.Runtime.Scenes.LoadImmediately(StartScene);
        Host.Step();
    }

    public CustomNetworkManager Manager { get; private set; } = null!;

    public ModalWindow DisconnectedWindow { get; private set; } = null!;

    public LoadingPanelManager LoadingPanel { get; private set; } = null!;

    public Label LoadingLabel { get; private set; } = null!;

    public PanelSwitcher MenuSwitcher { get; private set; } = null!;

    /// <summary>The transition of the scene now loaded (each test scene makes its own).</summary>
    public SceneChangeAnimationController? Transition => Runtime.FindFirst<SceneChangeAnimationController>();

    /// <summary>Names of the scenes loaded after the start scene, in order.</summary>
    public List<string> LoadedScenes { get; } = [];

    /// <summary>Points the client at <paramref name="server"/> through the command-line overrides and connects.</summary>
    public void Connect(RecordingServer server, string? key = null)
    {
        NetworkSettings.ApplyOverrides("127.0.0.1", server.Port, key);
        Manager.StartClient();
        StepUntil(() => NetworkManager.ServerPeer is not null, "the connection");
    }

    public void Step() => Host.Step();

    /// <summary>Registers a scene for this test; the builder it replaces comes back on dispose.</summary>
    public void RegisterScene(string name, Action<Runtime> builder)
        => Scenes.Register(name, builder);

    /// <summary>A tiny scene holding a marker object and its own transition.</summary>
    public void RegisterMarkerScene(string name) => RegisterScene(name, _ =>
    {
        new SceneObject(name + "Marker");
        AddTransition();
    });

    public static SceneChangeAnimationController AddTransition()
    {
        var obj = new SceneObject("SceneTransition");
        var animator = obj.AddComponent<Animator>();
        var controller = obj.AddComponent<SceneChangeAnimationController>();
        controller.transition = animator;
        return controller;
    }

    private void BuildMenu(Runtime rt)
    {
        var canvas = new SceneObject("MenuCanvas");
        canvas.AddComponent<Canvas>();

        var managerObject = new SceneObject("NetworkManager");
        Manager = managerObject.AddComponent<CustomNetworkManager>();
        // Keep connection-failure tests short: two attempts 100 ms apart instead of LiteNetLib's ten at 500 ms.
        Manager.configureClient = net =>
        {
            net.MaxConnectAttempts = 2;
            net.ReconnectDelay = 100;
        };
        var windowObject = new SceneObject("DisconnectedWindow", managerObject.Transform, active: false);
        DisconnectedWindow = windowObject.AddComponent<ModalWindow>();
        Manager.DisconnectedWindow = DisconnectedWindow;

        var switcherObject = new SceneObject("MenuPanels", canvas.Transform);
        MenuSwitcher = switcherObject.AddComponent<PanelSwitcher>();
        MenuSwitcher.Panels.Add(new SceneObject("MenuPanel", switcherObject.Transform));
        var multiplayerPanel = new SceneObject("MultiplayerPanel", switcherObject.Transform);
        MenuSwitcher.Panels.Add(multiplayerPanel);
        // The player is on the multiplayer page, which is what starts a connection.
        MenuSwitcher.StartIndex = MultiplayerPage;

        var panel = new SceneObject("LoadingPanel", canvas.Transform, active: false);
        LoadingLabel = new SceneObject("LoadingText", panel.Transform).AddComponent<Label>();
        var loadingObject = new SceneObject("LoadingPanelManager", canvas.Transform);
        LoadingPanel = loadingObject.AddComponent<LoadingPanelManager>();
        LoadingPanel.text = LoadingLabel;
        LoadingPanel.Panel = panel;

        var container = new SceneObject("UIObjectsContainer", canvas.Transform).AddComponent<UIObjectsContainer>();
        container.MenuPanelSwitcher = MenuSwitcher;
        container.LoadingPanelManager = LoadingPanel;
        container.MultiplayerPanel = multiplayerPanel;

        AddTransition();
        rt.Scenes.SceneLoaded += name =>
        {
            if (name != StartScene) LoadedScenes.Add(name);
        };
    }
}
