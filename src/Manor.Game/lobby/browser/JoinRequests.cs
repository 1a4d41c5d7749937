using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>What every room request of the multiplayer page checks first.</summary>
public static class JoinRequests
{
    public const string OfflineTitle = "Not connected";
    public const string OfflineText = "There is no connection to the server. Open the multiplayer page again to reconnect.";

    /// <summary>True while connected; otherwise tells the player (the request would be dropped unseen).</summary>
    public static bool Connected()
    {
        if (NetworkManager.ServerPeer is not null) return true;
        NoticeWindow.Tell(OfflineTitle, OfflineText);
        return false;
    }
}
