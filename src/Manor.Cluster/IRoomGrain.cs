namespace Manor.Cluster;

/// <summary>One room, wherever in the cluster it lives; keyed by its identifier.</summary>
[Alias("Manor.Cluster.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room with its creator as host; null when the identifier is already in use.</summary>
    [Alias("Create")]
    Task<RoomEntry?> Create(RoomSettings settings, PlayerCard creator);

    /// <summary>Lets a player in; null when the room does not exist, is full or has started.</summary>
    [Alias("Join")]
    Task<RoomEntry?> Join(PlayerCard player);

    [Alias("Leave")]
    Task Leave(ushort playerId);

    /// <summary>Members in arrival order (the first is the host); empty when the room does not exist.</summary>
    [Alias("Members")]
    Task<RoomMember[]> Members();
}
