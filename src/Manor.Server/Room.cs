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

    private PeerSession[] _memberSnapshot = [];

    /// <summary>Changed only through <see cref="AddMember"/> and <see cref="RemoveMember"/>, under the server's lock.</summary>
    public List<PeerSession> Members { get; } = [];

    /// <summary>
    /// The members as of the last change, for a thread that relays without the server's lock: each change
    /// publishes a new array, so a reader sees one whole list, never one being changed.
    /// </summary>
    public PeerSession[] MemberSnapshot => Volatile.Read(ref _memberSnapshot);

    public void AddMember(PeerSession s)
    {
        Members.Add(s);
        Volatile.Write(ref _memberSnapshot, [.. Members]);
    }

    public void RemoveMember(PeerSession s)
    {
        Members.Remove(s);
        Volatile.Write(ref _memberSnapshot, [.. Members]);
    }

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
