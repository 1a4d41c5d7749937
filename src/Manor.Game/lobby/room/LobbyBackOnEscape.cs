using Manor.Game.Frontend;

namespace Manor.Game.Lobby;

/// <summary>Esc in the lobby (no window open, no field typing) leaves the room, as its Back button does.</summary>
public class LobbyBackOnEscape : EscapeListener
{
    public LobbyManager? manager;

    protected override void OnEscape()
    {
        // The lobby's chat is a window that never takes Esc; any other open window does.
        if (Ui?.TopModal is { } top && top.CancelOnEscape) return;
        if (manager is { IsDestroyed: false } m) m.BackToMainMenu();
    }
}
