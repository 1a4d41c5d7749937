using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Net;

/// <summary>The menu's loading panel: tells the player what the connection is doing.</summary>
public class LoadingPanelManager : Component
{
    public enum LoadingPanelTextType
    {
        NONE = 0,
        CONNECTINGTOSERVER = 1,
        RECEIVINGROOMLIST = 2,
    }

    public const string LoadingText = "LOADING";
    public const string ConnectingText = "CONNECTING TO SERVER";
    public const string ReceivingRoomListText = "RECEIVING ROOM LIST";

    public Label? text;
    public SceneObject? Panel;

    /// <summary>Sets the label for a known kind (another value keeps the label) and shows the panel.</summary>
    public void SetText(LoadingPanelTextType type)
    {
        string? line = type switch
        {
            LoadingPanelTextType.RECEIVINGROOMLIST => ReceivingRoomListText,
            LoadingPanelTextType.CONNECTINGTOSERVER => ConnectingText,
            LoadingPanelTextType.NONE => LoadingText,
            _ => null,
        };
        if (line is not null && text is { IsDestroyed: false } label) label.Text = line;
        if (Panel is { IsDestroyed: false } panel) panel.SetActive(true);
    }

    public void ClosePanel()
    {
        if (Panel is { IsDestroyed: false } panel) panel.SetActive(false);
    }
}
