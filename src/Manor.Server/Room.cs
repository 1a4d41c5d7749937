namespace Manor.Server;

/// <summary>One room: its settings, its members in arrival order, its host and its phase.</summary>
internal sealed class Room
{
    public Room(string id, string name, byte difficulty, byte maxPlayers, bool isPrivate)
    {
        Id = id;
        Name = name;
        Difficulty = difficulty;
        MaxPlayers = maxPlayers;
        IsPrivate = isPrivate;
    }

    public string Id { get; }

    public string Name { get; }

    public byte Difficulty { get; set; }

    public byte MaxPlayers { get; set; }

    public bool IsPrivate { get; set; }

    public List<PeerSession> Members { get; } = [];

    public PeerSession? Host { get; set; }

    public RoomPhase Phase { get; set; } = RoomPhase.Waiting;

    /// <summary>Members who reported their match scene loaded in the current start.</summary>
    public HashSet<PeerSession> Loaded { get; } = [];

    /// <summary>As the room list shows it: anything but waiting in the lobby.</summary>
    public bool IsStarted => Phase != RoomPhase.Waiting;

    /// <summary>Started and not yet won or lost.</summary>
    public bool IsInMatch => Phase is RoomPhase.Loading or RoomPhase.AwaitingGameDatas or RoomPhase.Playing;

    public bool IsFull => Members.Count >= MaxPlayers;

    public bool IsOpen => !IsStarted && !IsFull;
}
