using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>
/// Tells whether players starting at the spawn points can always escape, whatever candidate the
/// placement picks in each group: collect every item (keys open doors and cupboards of their
/// number), reach the fuse box with its key, the spare fuse and the screwdriver, and reach the garage
/// with the crowbar, the wheel, the battery and the car key.
/// The check for all placements at once counts an item as held only once every one of its places can
/// be reached. That is exact: if the walk stalls, putting each missing item at one of its unreachable
/// places gives a placement under which the same walk is all the players can do.
/// </summary>
public static class EscapeSolver
{
    private static readonly NetworkObject.Items[] Needed =
    [
        NetworkObject.Items.fuseKey, NetworkObject.Items.fuse, NetworkObject.Items.screwdriver,
        NetworkObject.Items.crowbar, NetworkObject.Items.wheel, NetworkObject.Items.batery, NetworkObject.Items.carKey,
    ];

    /// <summary>Whether the escape can be done under every placement.</summary>
    public static EscapeCheck Check(ManorMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var held = new bool[map.SpawnGroups.Count];
        var rooms = Walk(map, held, (g, keys, reach) => g.Candidates.All(c => Reachable(map, c, keys, reach)));
        return Verdict(map, held, rooms, pessimistic: true);
    }

    /// <summary>Whether the escape can be done when group i places its item at candidate <paramref name="choice"/>[i].</summary>
    public static EscapeCheck Check(ManorMap map, IReadOnlyList<int> choice)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(choice);
        if (choice.Count != map.SpawnGroups.Count) throw new ArgumentException("One choice per placement group.", nameof(choice));
        var held = new bool[map.SpawnGroups.Count];
        var rooms = Walk(map, held, (g, keys, reach) => Reachable(map, g.Candidates[choice[g.Index]], keys, reach));
        return Verdict(map, held, rooms, pessimistic: false);
    }

    private static bool Reachable(ManorMap map, ItemCandidateInfo c, bool[] keys, bool[] rooms)
    {
        if (!rooms[c.Room]) return false;
        if (c.Cupboard < 0) return true;
        var cupboard = map.Cupboards[c.Cupboard];
        return !cupboard.Locked || (cupboard.Id is >= 0 and < 10 && keys[cupboard.Id]);
    }

    /// <summary>Grows the reachable rooms and the held items together until neither grows.</summary>
    private static bool[] Walk(ManorMap map, bool[] held, Func<SpawnGroupInfo, bool[], bool[], bool> canTake)
    {
        var keys = new bool[10];
        bool[] rooms;
        bool grew;
        do
        {
            rooms = Rooms(map, keys);
            grew = false;
            foreach (var g in map.SpawnGroups)
            {
                if (held[g.Index] || !canTake(g, keys, rooms)) continue;
                held[g.Index] = true;
                if (g.IsKey) keys[g.KeyIndex] = true;
                grew = true;
            }
        }
        while (grew);
        return rooms;
    }

    private static bool[] Rooms(ManorMap map, bool[] keys)
    {
        var reach = new bool[map.Rooms.Count];
        var queue = new Queue<int>();
        foreach (var s in map.SpawnPoints)
            if (!reach[s.Room])
            {
                reach[s.Room] = true;
                queue.Enqueue(s.Room);
            }
        while (queue.Count > 0)
        {
            int room = queue.Dequeue();
            foreach (var d in map.Doors)
            {
                if (d.Locked && !(d.Id is >= 0 and < 10 && keys[d.Id])) continue;
                int other = d.RoomA == room ? d.RoomB : d.RoomB == room ? d.RoomA : -1;
                if (other < 0 || reach[other]) continue;
                reach[other] = true;
                queue.Enqueue(other);
            }
        }
        return reach;
    }

    private static EscapeCheck Verdict(ManorMap map, bool[] held, bool[] rooms, bool pessimistic)
    {
        var problems = new List<string>();
        foreach (var g in map.SpawnGroups)
            if (!held[g.Index])
                problems.Add(pessimistic ? $"item '{g.Id}' cannot be reached at every one of its places" : $"item '{g.Id}' cannot be reached");
        foreach (var kind in Needed)
            if (!map.SpawnGroups.Any(g => g.Kind == kind))
                problems.Add($"the map places no {kind}");
        if (!rooms[map.FuseBox.Room]) problems.Add($"the fuse box ({map.Rooms[map.FuseBox.Room].Name}) cannot be reached");
        if (!rooms[map.Garage.Room]) problems.Add($"the garage ({map.Rooms[map.Garage.Room].Name}) cannot be reached");
        if (!rooms[map.Car.Room]) problems.Add($"the car ({map.Rooms[map.Car.Room].Name}) cannot be reached");
        if (problems.Count == 0) return new EscapeCheck(true, problems, null);
        IReadOnlyList<int>? failing = null;
        if (pessimistic)
        {
            // The placement that proves it: each missing item at a place the walk never reached.
            var keys = new bool[10];
            foreach (var g in map.SpawnGroups)
                if (held[g.Index] && g.IsKey) keys[g.KeyIndex] = true;
            failing = map.SpawnGroups.Select(g => held[g.Index] ? 0 : Math.Max(0, g.Candidates.ToList().FindIndex(c => !Reachable(map, c, keys, rooms)))).ToList();
        }
        return new EscapeCheck(false, problems, failing);
    }
}
