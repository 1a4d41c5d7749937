using Manor.Engine;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>Every showing of the multiplayer page starts a new connection (and so a fresh room list).</summary>
public class MultiplayerPanel : Component
{
    protected override void OnEnable() => NetworkManager.Instance?.StartClient();
}
