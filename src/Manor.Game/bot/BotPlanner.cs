using System.Numerics;
using Manor.Game.Map;
using Manor.Game.Match;

namespace Manor.Game.Bot;

/// <summary>
/// Chooses the bot's next goal from the map records, what it has seen and what it carries: finish the
/// escape steps it can do now, else fetch a needed item it has seen, else explore the nearest place it
/// has not seen, preferring its own share of the places when several bots play.
/// </summary>
public sealed class BotPlanner
{
    /// <summary>Extra distance, in units, given to places that belong to another bot's share: its own come first.</summary>
    public const float ShareBias = 60f;

    private readonly ManorMap _map;

    public BotPlanner(ManorMap map) => _map = map;

    /// <summary>This bot's share among <see cref="Players"/> bots (0 based).</summary>
    public int Slot { get; set; }
    public int Players { get; set; } = 1;

    /// <summary>Single player: keys unlock their doors when taken; nobody needs a medical kit.</summary>
    public bool SinglePlayer { get; set; } = true;

    /// <summary>The next goal, or a wait where the bot stands.</summary>
    /// <param name="doorOpenNow">Whether a door (by index) stands open now, as seen.</param>
    /// <param name="blocked">Goals that failed recently and are left alone for a while.</param>
    public BotGoal Next(Vector3 position, BotKnowledge known, BotInventory carried, Func<int, bool> doorOpenNow, Func<BotGoal, bool>? blocked = null)
    {
        blocked ??= static _ => false;
        var reach = ReachableRooms(RoomNear(position), known, carried, doorOpenNow);
        bool Reach(int room) => room >= 0 && room < reach.Length && reach[room];

        var garage = _map.Garage.Room;
        var car = _map.Car;
        var fuse = _map.FuseBox;
        var chain = new List<BotGoal>();
        if (Reach(car.Room))
        {
            if (carried.Wheel && !known.WheelFitted) chain.Add(new BotGoal(BotGoalKind.FitWheel, car.WheelPlace));
            if (carried.Battery && !known.BatteryFitted) chain.Add(new BotGoal(BotGoalKind.FitBattery, car.BatteryPlace));
            if (carried.CarKey && known.WheelFitted && known.BatteryFitted && known.GarageOpen) chain.Add(new BotGoal(BotGoalKind.UseCar, car.Position));
        }
        if (Reach(fuse.Room))
        {
            if (known.FuseStage == 0 && carried.FuseKey) chain.Add(new BotGoal(BotGoalKind.UseFuseBox, fuse.Position));
            if (known.FuseStage == 1 && carried.Fuse) chain.Add(new BotGoal(BotGoalKind.UseFuseBox, fuse.Position));
            if (known.FuseStage == 2 && carried.Screwdriver) chain.Add(new BotGoal(BotGoalKind.RepairFuseBox, fuse.Position));
        }
        if (Reach(garage))
        {
            if (!known.PlankOff && carried.Crowbar) chain.Add(new BotGoal(BotGoalKind.BreakPlank, _map.Garage.PlankPosition));
            if (known.PlankOff && known.FuseStage >= 3 && !known.GarageOpen) chain.Add(new BotGoal(BotGoalKind.OpenGarage, _map.Garage.Center));
        }
        var step = Nearest(chain.Where(g => !blocked(g)), position);
        if (step is not null) return step;

        // Items seen and still needed.
        var fetch = new List<BotGoal>();
        var explore = new List<(BotGoal Goal, float Bias)>();
        foreach (var group in _map.SpawnGroups)
        {
            if (!Needed(group, known, carried)) continue;
            var states = known.Candidates[group.Index];
            for (int c = 0; c < group.Candidates.Count; c++)
            {
                var place = group.Candidates[c];
                if (!Reach(place.Room) || !CupboardOpenable(place.Cupboard, known, carried)) continue;
                bool inClosedCupboard = place.Cupboard >= 0 && !known.CupboardOpened[place.Cupboard];
                if (states[c] == CandidateState.Present && !inClosedCupboard)
                {
                    fetch.Add(new BotGoal(BotGoalKind.Take, place.Position, group.Index, c));
                }
                else if (states[c] == CandidateState.Unknown)
                {
                    var goal = inClosedCupboard
                        ? new BotGoal(BotGoalKind.OpenCupboard, _map.Cupboards[place.Cupboard].Position, group.Index, place.Cupboard)
                        : new BotGoal(BotGoalKind.Explore, place.Position, group.Index, c);
                    bool mine = Players <= 1 || (group.Index + c) % Players == Slot;
                    explore.Add((goal, mine ? 0f : ShareBias));
                }
            }
        }
        var take = Nearest(fetch.Where(g => !blocked(g)), position);
        if (take is not null) return take;

        BotGoal? best = null;
        float bestCost = float.MaxValue;
        foreach (var (goal, bias) in explore)
        {
            if (blocked(goal)) continue;
            float cost = Flat(goal.Position - position) + bias;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = goal;
            }
        }
        return best ?? BotGoal.Wait(position);
    }

    /// <summary>Whether the group's item still helps: not carried, not used up, its lock not yet open.</summary>
    public bool Needed(SpawnGroupInfo group, BotKnowledge known, BotInventory carried) => group.Kind switch
    {
        _ when group.IsKey => !carried.HasKey(group.KeyIndex) && KeyStillLocks(group.KeyIndex, known),
        NetworkObject.Items.fuseKey => !carried.FuseKey && known.FuseStage == 0,
        NetworkObject.Items.fuse => !carried.Fuse && known.FuseStage <= 1,
        NetworkObject.Items.screwdriver => !carried.Screwdriver && known.FuseStage < 3,
        NetworkObject.Items.crowbar => !carried.Crowbar && !known.PlankOff,
        NetworkObject.Items.wheel => !carried.Wheel && !known.WheelFitted,
        NetworkObject.Items.batery => !carried.Battery && !known.BatteryFitted,
        NetworkObject.Items.carKey => !carried.CarKey,
        NetworkObject.Items.madkit or NetworkObject.Items.adsMadkit => !SinglePlayer && !carried.MedKit,
        _ => false,
    };

    private bool KeyStillLocks(int id, BotKnowledge known)
    {
        foreach (var door in _map.Doors)
            if (door.Id == id && door.Locked && !known.DoorOpened[door.Index]) return true;
        foreach (var cupboard in _map.Cupboards)
            if (cupboard.Id == id && cupboard.Locked && !known.CupboardOpened[cupboard.Index]) return true;
        return false;
    }

    private bool CupboardOpenable(int cupboard, BotKnowledge known, BotInventory carried)
    {
        if (cupboard < 0) return true;
        var info = _map.Cupboards[cupboard];
        return !info.Locked || known.CupboardOpened[cupboard] || carried.HasKey(info.Id);
    }

    /// <summary>Rooms the bot can walk to from <paramref name="start"/> through doors it can open.</summary>
    public bool[] ReachableRooms(int start, BotKnowledge known, BotInventory carried, Func<int, bool> doorOpenNow)
    {
        var reach = new bool[_map.Rooms.Count];
        if (start < 0 || start >= reach.Length) return reach;
        var queue = new Queue<int>();
        reach[start] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int room = queue.Dequeue();
            foreach (var door in _map.Doors)
            {
                int other = door.RoomA == room ? door.RoomB : door.RoomB == room ? door.RoomA : -1;
                if (other < 0 || reach[other] || !Passable(door, known, carried, doorOpenNow)) continue;
                reach[other] = true;
                queue.Enqueue(other);
            }
        }
        return reach;
    }

    public bool Passable(DoorInfo door, BotKnowledge known, BotInventory carried, Func<int, bool> doorOpenNow)
        => !door.Locked || known.DoorOpened[door.Index] || doorOpenNow(door.Index) || carried.HasKey(door.Id);

    /// <summary>The room at a point, or of the nearest floor cell when the point lies in a wall or doorway.</summary>
    public int RoomNear(Vector3 position)
    {
        int room = _map.RoomAt(position);
        if (room >= 0) return room;
        float step = _map.CellSize;
        for (int ring = 1; ring <= 2; ring++)
            for (int dx = -ring; dx <= ring; dx++)
                for (int dz = -ring; dz <= ring; dz++)
                {
                    room = _map.RoomAt(position + new Vector3(dx * step, 0, dz * step));
                    if (room >= 0) return room;
                }
        return -1;
    }

    private static BotGoal? Nearest(IEnumerable<BotGoal> goals, Vector3 position)
        => goals.OrderBy(g => Flat(g.Position - position)).FirstOrDefault();

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
