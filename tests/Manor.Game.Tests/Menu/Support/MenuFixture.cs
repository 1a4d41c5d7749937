using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Tests.Support;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Menu.Support;

/// <summary>
/// The real "Menu" scene on a fake clock, pressed through the UI by widget name. "Lobby" and "Game" are
/// swapped for marker scenes (the real builders come back on dispose) so the menu is tested on its own.
/// </summary>
internal sealed class MenuFixture : GameFixture
{
    private static readonly string[] SwappedScenes = ["Lobby", "Game"];

    /// <param name="settings">Stored settings to write before the scene is built (a device with history).</param>
    public MenuFixture(Action<SettingsStore>? settings = null)
        : base(seed: 7, stepTimeoutMs: 4000)
    {
        foreach (var name in SwappedScenes) Scenes.Register(name, _ => new SceneObject(name + "Marker"));
        Scenes.Register(MenuScene.Name, MenuScene.Build);
        settings?.Invoke(Runtime.Settings);
        Runtime.Scenes.LoadImmediately(MenuScene.Name);
        Host.Step();
    }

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
}
