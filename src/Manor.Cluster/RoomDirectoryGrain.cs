namespace Manor.Cluster;

/// <summary>The cluster's room list: the newest row of each room, in creation order; private rooms are kept but never listed.</summary>
public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
{
    private readonly Dictionary<string, RoomRow> _rows = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public Task Publish(RoomRow row)
    {
        if (row.Players == 0)
        {
            if (_rows.Remove(row.RoomId))
            {
                _order.Remove(row.RoomId);
            }
        }
        else if (_rows.TryAdd(row.RoomId, row))
        {
            _order.Add(row.RoomId);
        }
        else
        {
            _rows[row.RoomId] = row;
        }

        return Task.CompletedTask;
    }

    public Task<RoomRow[]> List()
        => Task.FromResult(_order.Select(id => _rows[id]).Where(r => !r.IsPrivate).ToArray());
}
