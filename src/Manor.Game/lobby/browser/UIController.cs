using Manor.Engine;

namespace Manor.Game.Lobby;

/// <summary>A menu singleton whose operations are kept for the buttons bound to them; they do nothing.</summary>
public class UIController : Component
{
    public static UIController? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OpenGamePanel()
    {
    }

    public void CloseAllPopUpPanels()
    {
    }
}
