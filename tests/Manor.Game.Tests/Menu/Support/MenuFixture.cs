using System.Diagnostics;
using System.Reflection;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Testing;

namespace Manor.Game.Tests.Menu.Support;

/// <summary>
/// The real "Menu" scene on a fake clock, pressed through the UI by widget name. "Lobby" and "Game" are
/// swapped for marker scenes (the real builders come back on dispose) so the menu is tested on its own.
/// Resets the game's statics before and after.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private static readonly string[] SwappedScenes = ["Lobby", "Game"];
    private readonly Dictionary<string, Action<Runtime>?> _saved = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <param name="settings">Stored settings to write before the scene is built (a device with history).</param>
    public MenuFixture(Action<SettingsStore>? settings = null)
    {
        ResetStatics();
        Host = new TestHost(seed: 7) { FrameSleep = TimeSpan.FromMilliseconds(1) };
        foreach (var name in SwappedScenes)
        {
            _saved[name] = Registered(name);
            SceneManager.Register(name, _ => new SceneObject(name + "Marker"));
        }
        _saved[MenuScene.Name] = Registered(MenuScene.Name);
        MenuScene.Register();
        settings?.Invoke(Runtime.Settings);
        Runtime.Scenes.LoadImmediately(MenuScene.Name);
        Host.Step();
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public UiSystem Ui => Runtime.GetSystem<UiSystem>();

    public SettingsStore Settings => Runtime.Settings;

    public PanelSwitcher Switcher => UIObjectsContainer.Instance!.MenuPanelSwitcher!;

    public T Find<T>() where T : class => Runtime.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public ModalWindow Window(string name)
        => Runtime.FindByName(name, includeInactive: true)?.GetComponent<ModalWindow>() ?? throw new InvalidOperationException($"No window '{name}'.");

    public T Widget<T>(string name) where T : Widget => Ui.FindWidget<T>(name) ?? throw new InvalidOperationException($"No {typeof(T).Name} '{name}'.");

    /// <summary>Presses a widget as the mouse would, then runs a frame.</summary>
    public void Click(string name)
    {
        Assert.True(Ui.Click(name), $"Could not click '{name}'. Log:\n  " + string.Join("\n  ", Host.LogLines.TakeLast(6)));
        Host.Step();
    }

    public void Type(string field, string text)
    {
        Assert.True(Ui.Type(field, text), $"Could not type into '{field}'.");
        Host.Step();
    }

    public void PressKey(Key key)
    {
        Runtime.GetSystem<InputSystem>().Scripted.PressKey(key);
        Host.StepFrames(2);
    }

    public bool IsOpen(string window) => Window(window).IsOpen;

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Points the client at a loopback server and opens the multiplayer page, which connects.</summary>
    public void OpenMultiplayer(int port)
    {
        NetworkSettings.ApplyOverrides("127.0.0.1", port, null);
        Click(MenuScene.MultiplayerButton);
        StepUntil(() => NetworkManager.ServerPeer is not null, "the connection");
    }

    /// <summary>Steps frames (1 ms of real time each) until the condition holds; fails after a few seconds of real time.</summary>
    public void StepUntil(Func<bool> condition, string what, int timeoutMs = 4000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"Timed out waiting for {what}. Log:\n  " + string.Join("\n  ", Host.LogLines.TakeLast(12)));
            Host.Step();
        }
    }

    /// <summary>Steps frames for a stretch of real time, for "nothing more arrives" checks.</summary>
    public void StepFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds) Host.Step();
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
            foreach (var (name, builder) in _saved)
            {
                if (builder is not null) SceneManager.Register(name, builder);
                else Unregister(name);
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
        GameApplication.ResetQuit();
    }

    // Scene builders live in one static registry of the engine; put back what the test replaced.
    private static Dictionary<string, Action<Runtime>> Registry()
        => (Dictionary<string, Action<Runtime>>)typeof(SceneManager).GetField("Registry", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    private static Action<Runtime>? Registered(string name)
    {
        var registry = Registry();
        lock (registry) return registry.GetValueOrDefault(name);
    }

    private static void Unregister(string name)
    {
        var registry = Registry();
        lock (registry) registry.Remove(name);
    }
}
