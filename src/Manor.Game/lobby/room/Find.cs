namespace Manor.Game.Lobby;

/// <summary>Lookups of the lobby room's avatars by player identifier.</summary>
public static class Find
{
    /// <summary>The avatar entry stored under <paramref name="playerID"/>, or null (also when no lobby is loaded).</summary>
    public static LobbyManager.LobiPlayerListElement? LobiPlayer(ushort playerID)
    {
        var manager = LobbyManager.instance;
        if (manager is null || manager.IsDestroyed) return null;
        return manager.LobiPlayers.TryGetValue(playerID, out var element) ? element : null;
    }
}
