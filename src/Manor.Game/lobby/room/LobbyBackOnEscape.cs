using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Lobby;

/// <summary>Esc in the lobby (no window open, no field typing) leaves the room, as its Back button does.</summary>
public class LobbyBackOnEscape : Component
{
    public LobbyManager? manager;

    private readonly Action _onEscape;
    private UiSystem? _ui;

    public LobbyBackOnEscape() => _onEscape = OnEscape;

    protected override void OnCreate()
    {
        _ui = Owner.Runtime.GetSystem<UiSystem>();
        _ui.EscapePressed += _onEscape;
    }

    protected override void OnDestroy()
    {
        if (_ui is not null) _ui.EscapePressed -= _onEscape;
    }

    private void OnEscape()
    {
        // The lobby's chat is a window that never takes Esc; any other open window does.
        if (_ui?.TopModal is { } top && top.CancelOnEscape) return;
        if (manager is { IsDestroyed: false } m) m.BackToMainMenu();
    }
}
