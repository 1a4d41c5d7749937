namespace Manor.Cluster;

/// <summary>A player as a gateway knows him from his join packet.</summary>
[GenerateSerializer]
[Alias("Manor.Cluster.PlayerCard")]
public sealed record PlayerCard([property: Id(0)] string Name, [property: Id(1)] byte Skin, [property: Id(2)] string Gateway);
