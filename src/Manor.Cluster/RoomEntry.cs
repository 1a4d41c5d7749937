namespace Manor.Cluster;

/// <summary>A player let into a room: the identifier the room gave him and whether he hosts it.</summary>
[GenerateSerializer]
[Alias("Manor.Cluster.RoomEntry")]
public sealed record RoomEntry([property: Id(0)] string RoomId, [property: Id(1)] ushort PlayerId, [property: Id(2)] bool IsHost);
