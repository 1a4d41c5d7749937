namespace Manor.Cluster;

/// <summary>A member of a room and the gateway that holds his connection (where relays to him go).</summary>
[GenerateSerializer]
[Alias("Manor.Cluster.RoomMember")]
public sealed record RoomMember([property: Id(0)] ushort PlayerId, [property: Id(1)] string Name, [property: Id(2)] byte Skin, [property: Id(3)] string Gateway);
