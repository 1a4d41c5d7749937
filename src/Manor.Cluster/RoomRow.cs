namespace Manor.Cluster;

/// <summary>One room as the room list shows it.</summary>
[GenerateSerializer]
[Alias("Manor.Cluster.RoomRow")]
public sealed record RoomRow(
    [property: Id(0)] string RoomId,
    [property: Id(1)] string Name,
    [property: Id(2)] byte Players,
    [property: Id(3)] byte MaxPlayers,
    [property: Id(4)] bool IsStarted,
    [property: Id(5)] byte Difficulty,
    [property: Id(6)] bool IsPrivate);
