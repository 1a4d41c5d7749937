namespace Manor.Cluster;

/// <summary>The room list across every node: rooms report their rows here, gateways read it for their browsers.</summary>
[Alias("Manor.Cluster.IRoomDirectoryGrain")]
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>A room's newest row; a row with no players removes it.</summary>
    [Alias("Publish")]
    Task Publish(RoomRow row);

    /// <summary>Public rooms in creation order.</summary>
    [Alias("List")]
    Task<RoomRow[]> List();
}
