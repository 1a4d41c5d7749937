using Manor.Server;

namespace Manor.Cluster;

/// <summary>
/// What a gateway node does with the room commands of the clients it holds: it draws identifiers, and
/// every decision goes to the room's grain wherever the cluster placed it, so a room created through one
/// gateway is joined through any other.
/// </summary>
public sealed class RoomGateway
{
    private readonly IClusterClient _cluster;

    public RoomGateway(IClusterClient cluster, string name)
    {
        _cluster = cluster;
        Name = name;
    }

    public string Name { get; }

    public async Task<RoomEntry> CreateRoom(RoomSettings settings, string playerName, byte skin)
    {
        var creator = new PlayerCard(playerName, skin, Name);
        while (true)
        {
            // The grain refuses an identifier already in use anywhere in the cluster; draw again then.
            string id = RoomIds.Next(settings.IsPrivate ? ServerDefaults.PrivateRoomIdLength : RoomIds.Length, _ => false);
            if (await _cluster.GetGrain<IRoomGrain>(id).Create(settings, creator) is { } entry)
            {
                return entry;
            }
        }
    }

    /// <summary>A join by typed identifier (blanks and case forgiven); null when refused.</summary>
    public Task<RoomEntry?> JoinRoom(string typedId, string playerName, byte skin)
    {
        string id = RoomIds.Normalize(typedId);
        return id.Length == 0
            ? Task.FromResult<RoomEntry?>(null)
            : _cluster.GetGrain<IRoomGrain>(id).Join(new PlayerCard(playerName, skin, Name));
    }

    public Task<RoomRow[]> ListRooms() => _cluster.GetGrain<IRoomDirectoryGrain>(0).List();

    public Task<RoomMember[]> Members(string roomId) => _cluster.GetGrain<IRoomGrain>(roomId).Members();

    public Task Leave(string roomId, ushort playerId) => _cluster.GetGrain<IRoomGrain>(roomId).Leave(playerId);
}
