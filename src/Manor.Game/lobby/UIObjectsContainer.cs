using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>The main menu's shared UI references, reachable through <see cref="Instance"/> while the menu lives.</summary>
public class UIObjectsContainer : Component
{
    public PanelSwitcher? MenuPanelSwitcher;
    public ModalWindow? JoinRandomRoom;
    public ModalWindow? CreateRoomWindow;
    public ModalWindow? NoCreditsWindow;
    public LoadingPanelManager? LoadingPanelManager;
    public SceneObject? Background;
    public SceneObject? MenuPanel;
    public SceneObject? MultiplayerPanel;

    public static UIObjectsContainer? Instance { get; private set; }

    /// <summary><see cref="Instance"/> unless its scene is gone (or it belongs to another runtime).</summary>
    public static UIObjectsContainer? Live
        => Instance is { IsDestroyed: false } c && Runtime.HasCurrent && c.Owner.Runtime == Runtime.Current ? c : null;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
