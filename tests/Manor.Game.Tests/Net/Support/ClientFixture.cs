using System.Diagnostics;
using System.Reflection;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.UI;
using Manor.Testing;

namespace Manor.Game.Tests.Net.Support;

/// <summary>
/// One game client on a fake clock with the menu's network pieces: a <see cref="CustomNetworkManager"/>
/// (with its disconnected window), the loading panel, the menu's panel switcher and a scene transition.
/// Resets the game's statics before and after, and restores scene builders a test replaced.
/// </summary>
internal sealed class ClientFixture : IDisposable
{
    public const string StartScene = "NetTestMenu";

    public const int MultiplayerPage = 1;

    private readonly Dictionary<string, Action<Runtime>?> _savedScenes = new(StringComparer.Ordinal);
    private bool _disposed;

    public ClientFixture(int seed = 1)
    {
        ResetStatics();
        Host = new TestHost(seed) { FrameSleep = TimeSpan.FromMilliseconds(1) };
        EngineWorkarounds.MakeUiSystems(Host.Runtime);
        RegisterScene(StartScene, BuildMenu);
        Host.Runtime.Scenes.LoadImmediately(StartScene);
        Host.Step();
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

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
    public void Connect(TestServer server, string? key = null)
    {
        NetworkSettings.ApplyOverrides("127.0.0.1", server.Port, key);
        Manager.StartClient();
        StepUntil(() => NetworkManager.ServerPeer is not null, "the connection");
    }

    public void Step() => Host.Step();

    /// <summary>Steps frames (1 ms of real time each) until the condition holds; fails after 2 s of real time.</summary>
    public void StepUntil(Func<bool> condition, string what, int timeoutMs = 2000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"Timed out waiting for {what}. Log:\n  " + string.Join("\n  ", Host.LogLines.TakeLast(12)));
            Host.Step();
        }
    }

    /// <summary>Steps frames for a stretch of real time, for "nothing happens" checks.</summary>
    public void StepFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds) Host.Step();
    }

    /// <summary>Registers a scene for this test; the builder it replaces comes back on dispose.</summary>
    public void RegisterScene(string name, Action<Runtime> builder)
    {
        if (!_savedScenes.ContainsKey(name)) _savedScenes[name] = RegisteredBuilder(name);
        SceneManager.Register(name, builder);
    }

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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            // As on quit: OnDestroy disconnects and stops the transport.
            foreach (var obj in Runtime.Objects.Where(o => o.Transform.Parent is null).ToList()) SceneObject.Destroy(obj);
            Host.Step();
        }
        finally
        {
            Host.Dispose();
            foreach (var (name, builder) in _savedScenes)
            {
                if (builder is not null) SceneManager.Register(name, builder);
                else UnregisterScene(name);
            }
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
        NetworkManager.BeforeConnect = null;
    }

    // The engine keeps scene builders in one static registry; tests that swap "Lobby" or "Game" for tiny
    // scenes put the real builders back so later test classes see them.
    private static Dictionary<string, Action<Runtime>> Registry()
        => (Dictionary<string, Action<Runtime>>)typeof(SceneManager).GetField("Registry", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    private static Action<Runtime>? RegisteredBuilder(string name)
    {
        var registry = Registry();
        lock (registry) return registry.GetValueOrDefault(name);
    }

    private static void UnregisterScene(string name)
    {
        var registry = Registry();
        lock (registry) registry.Remove(name);
    }
}
