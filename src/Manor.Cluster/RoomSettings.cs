namespace Manor.Cluster;

/// <summary>What the creator asked for; the room grain cleans and clamps it as the single server does.</summary>
[GenerateSerializer]
[Alias("Manor.Cluster.RoomSettings")]
public sealed record RoomSettings([property: Id(0)] string Name, [property: Id(1)] byte Difficulty, [property: Id(2)] byte MaxPlayers, [property: Id(3)] bool IsPrivate);
