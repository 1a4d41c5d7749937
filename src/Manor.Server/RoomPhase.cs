namespace Manor.Server;

/// <summary>Where a room stands between its lobby and its match.</summary>
internal enum RoomPhase
{
    /// <summary>In the lobby; open to joins while not full.</summary>
    Waiting,

    /// <summary>Started; waiting for every member present to report its match scene loaded.</summary>
    Loading,

    /// <summary>All loaded; the host has been asked for the game data.</summary>
    AwaitingGameDatas,

    /// <summary>Game data sent; the match runs.</summary>
    Playing,

    /// <summary>Won or lost; back to <see cref="Waiting"/> once a member returns to the lobby.</summary>
    Ended,
}
