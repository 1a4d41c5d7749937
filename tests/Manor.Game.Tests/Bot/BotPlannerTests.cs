/*
 * Tests the bot's planner without a scene, in a simplified world whose hidden item positions the
 * planner never receives. Play repeats one loop: ask the planner for a goal, move the bot there,
 * apply the goal's effect, and update what the bot knows and carries, until the car is used. World
 * holds both sides, the true placement and the bot's knowledge, and RevealAround is where the
 * first passes into the second as places are looked at. Two further tests query the planner
 * directly about sharing out exploration and about locked doors.
 */
using System.Numerics;
using Manor.Game.Bot;
using Manor.Game.Map;
using Manor.Game.Match;

namespace Manor.Game.Tests.Bot;

/// <summary>
/// Plays the planner against the real manor with a model of the world in place of the scene: each goal
/// takes the bot where it asked and does what the goal says, revealing only what a player standing there
/// would see. Every placement must lead to the car.
/// </summary>
public class BotPlannerTests
{
    /// <summary>
    /// Loaded once and shared by the tests; what changes during a run is kept in World and
    /// BotKnowledge instead.
    /// </summary>
    private static readonly ManorMap Map = ManorMapLoader.LoadDefault();

    private sealed class World
    {
        /// <summary>
        /// Indexed by spawn group, the value being the candidate where the item really lies. With 2
        /// at index 5, the item of group 5 is at its candidate 2.
        /// </summary>
        public required int[] Placement;
        public readonly BotKnowledge Known = new(Map);
        public BotInventory Carried = BotInventory.Empty;
        /// <summary>
        /// Remembers emptied places, so a later look at the same spot does not report the item as
        /// present again.
        /// </summary>
        public readonly bool[] Taken = new bool[Map.SpawnGroups.Count];
        public Vector3 Position = Map.SpawnPoints[0].Position;
        public readonly List<BotGoalKind> Log = new();

        /// <summary>
        /// Without an argument the bot looks round its room; with a cupboard index it sees that
        /// cupboard's contents alone.
        /// </summary>
        public void RevealAround(int cupboard = -1)
        {
            int room = Map.RoomAt(Position);
            foreach (var group in Map.SpawnGroups)
                for (int c = 0; c < group.Candidates.Count; c++)
                {
                    var place = group.Candidates[c];
                    // A place inside a closed cupboard stays unknown even when the bot is in the
                    // room, which forces the planner to ask for the cupboard to be opened.
                    bool visible = cupboard >= 0 ? place.Cupboard == cupboard : place.Room == room && (place.Cupboard < 0 || Known.CupboardOpened[place.Cupboard]);
                    // Empty places are reported too, with false, so that the planner can rule them
                    // out.
                    if (visible) Known.See(group.Index, c, Placement[group.Index] == c && !Taken[group.Index]);
                }
            Known.RoomSeen[room] = true;
        }

        public void Take(SpawnGroupInfo group)
        {
            Taken[group.Index] = true;
            Known.Taken(group.Index);
            // A with expression copies the array reference, so writing to the existing array would
            // also change earlier inventories, including the shared Empty.
            var keys = (bool[])Carried.Keys.Clone();
            if (group.IsKey) keys[group.KeyIndex] = true;
            // Door keys fall to the last arm, which stores the copied array; the other items have
            // a flag of their own.
            Carried = group.Kind switch
            {
                NetworkObject.Items.fuseKey => Carried with { FuseKey = true },
                NetworkObject.Items.fuse => Carried with { Fuse = true },
                NetworkObject.Items.screwdriver => Carried with { Screwdriver = true },
                NetworkObject.Items.crowbar => Carried with { Crowbar = true },
                NetworkObject.Items.wheel => Carried with { Wheel = true },
                NetworkObject.Items.batery => Carried with { Battery = true },
                NetworkObject.Items.carKey => Carried with { CarKey = true },
                NetworkObject.Items.madkit => Carried with { MedKit = true },
                _ => Carried with { Keys = keys },
            };
        }
    }

    /// <summary>Runs the planner until the car is used; returns the goals taken, or throws with them when it stalls.</summary>
    private static List<BotGoalKind> Play(int[] placement, int steps = 400)
    {
        var planner = new BotPlanner(Map);
        var w = new World { Placement = placement };
        // The first look comes before the first decision, so the planner knows what lies in the
        // starting room.
        w.RevealAround();
        for (int i = 0; i < steps; i++)
        {
            // The callback reports no door as seen open, so locked doors have to be passed with
            // keys or be marked open below.
            var goal = planner.Next(w.Position, w.Known, w.Carried, _ => false);
            w.Log.Add(goal.Kind);
            // The bot jumps straight to the goal. This comes before the switch, because
            // RevealAround works from the new position.
            w.Position = goal.Position;
            switch (goal.Kind)
            {
                case BotGoalKind.UseCar:
                    // Reaching the car is not enough: the key must be in hand, both parts fitted
                    // and the garage open.
                    Assert.True(w.Carried.CarKey && w.Known.WheelFitted && w.Known.BatteryFitted && w.Known.GarageOpen);
                    return w.Log;
                case BotGoalKind.Explore:
                    w.RevealAround();
                    // Exploring must settle the place it was sent to look at; otherwise the
                    // planner could ask for the same place for ever.
                    Assert.NotEqual(CandidateState.Unknown, w.Known.Candidates[goal.Group][goal.Index]);
                    break;
                case BotGoalKind.OpenCupboard:
                    w.Known.CupboardOpened[goal.Index] = true;
                    w.RevealAround(goal.Index);
                    break;
                case BotGoalKind.Take:
                    // The planner may ask for an item only where it really lies, so a guess at an
                    // unseen place fails here.
                    Assert.Equal(placement[goal.Group], goal.Index);
                    w.Take(Map.SpawnGroups[goal.Group]);
                    break;
                case BotGoalKind.UseFuseBox:
                    // The first use goes from stage 0 to 1 and the next from 1 to 2; the repair
                    // then sets 3.
                    w.Known.FuseStage = w.Known.FuseStage == 0 ? 1 : 2;
                    break;
                case BotGoalKind.RepairFuseBox:
                    Assert.True(w.Carried.Screwdriver);
                    w.Known.FuseStage = 3;
                    break;
                case BotGoalKind.BreakPlank:
                    w.Known.PlankOff = true;
                    break;
                case BotGoalKind.OpenGarage:
                    w.Known.GarageOpen = true;
                    break;
                case BotGoalKind.FitWheel:
                    w.Known.WheelFitted = true;
                    // The part leaves the inventory once it is on the car, so the planner sees it
                    // as fitted and no longer carried.
                    w.Carried = w.Carried with { Wheel = false };
                    break;
                case BotGoalKind.FitBattery:
                    w.Known.BatteryFitted = true;
                    w.Carried = w.Carried with { Battery = false };
                    break;
                // A goal with no case above counts as a stall. The message lists the groups still
                // needed, where their items really are, what the bot knows of each place, and its
                // room and cupboard.
                default:
                    throw new Xunit.Sdk.XunitException($"stalled on {goal} after {string.Join(", ", w.Log)}; "
                        + string.Join("; ", Map.SpawnGroups.Where(g => planner.Needed(g, w.Known, w.Carried)).Select(g => $"{g.Id} at {placement[g.Index]}: {string.Join(",", w.Known.Candidates[g.Index])} rooms {string.Join(",", g.Candidates.Select(c => c.Room + "/" + c.Cupboard))}")));
            }
            // Doors the bot has keys for open on its way through.
            foreach (var door in Map.Doors)
                if (door.Locked && w.Carried.HasKey(door.Id)) w.Known.DoorOpened[door.Index] = true;
        }
        // Ends a run in which the planner keeps giving valid goals without getting to the car.
        throw new Xunit.Sdk.XunitException($"no escape within {steps} goals: {string.Join(", ", w.Log)}");
    }

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 40));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_drawn_placement_of_the_manor_leads_the_bot_to_the_car(int seed)
    {
        // A seeded generator draws the same placement for a given seed, so a failing row can be
        // run again.
        var random = new System.Random(seed);
        // Next excludes its upper bound, so a group with 3 candidates gets 0, 1 or 2.
        int[] placement = Map.SpawnGroups.Select(g => random.Next(g.Candidates.Count)).ToArray();

        var log = Play(placement);

        Assert.Equal(BotGoalKind.UseCar, log[^1]);
        Assert.Contains(BotGoalKind.RepairFuseBox, log);
        Assert.Contains(BotGoalKind.BreakPlank, log);
        Assert.True(log.IndexOf(BotGoalKind.OpenGarage) < log.IndexOf(BotGoalKind.UseCar));
    }

    [Fact]
    public void Two_bots_prefer_different_places_to_explore_first()
    {
        // Both planners get the same empty knowledge and starting point, so a different choice can
        // come only from Slot.
        var known = new BotKnowledge(Map);
        var start = Map.SpawnPoints[0].Position;
        var first = new BotPlanner(Map) { Players = 2, Slot = 0 }.Next(start, known, BotInventory.Empty, _ => false);
        var second = new BotPlanner(Map) { Players = 2, Slot = 1 }.Next(start, known, BotInventory.Empty, _ => false);

        Assert.Equal(BotGoalKind.Explore, first.Kind);
        // Compared as a pair, because a candidate index has meaning only within its group.
        Assert.NotEqual((first.Group, first.Index), (second.Group, second.Index));
    }

    [Fact]
    public void A_locked_door_without_its_key_keeps_the_rooms_behind_it_out_of_reach()
    {
        var planner = new BotPlanner(Map);
        var known = new BotKnowledge(Map);
        int hall = Map.RoomAt(Map.SpawnPoints[0].Position);
        var reach = planner.ReachableRooms(hall, known, BotInventory.Empty, _ => false);
        var shut = Enumerable.Range(0, reach.Length).Where(r => !reach[r]).ToList();
        // Makes sure that locked doors do close something off, without which the checks for full
        // reach below would prove little.
        Assert.NotEmpty(shut);
        // Locked doors seen standing open let the bot everywhere.
        Assert.All(planner.ReachableRooms(hall, known, BotInventory.Empty, d => Map.Doors[d].Locked), Assert.True);

        // Opening one of those doors, as seen, lets the bot through it.
        var door = Map.Doors.First(d => d.Locked && (reach[d.RoomA] ^ reach[d.RoomB]));
        // The chosen door has exactly one side within reach, so finding both sides reachable means
        // that it was crossed. The knowledge is unchanged; only the callback reports the door
        // open.
        var through = planner.ReachableRooms(hall, known, BotInventory.Empty, d => d == door.Index);
        Assert.True(through[door.RoomA] && through[door.RoomB]);

        // Holding all ten keys must open the whole manor even with no door seen open.
        var allKeys = BotInventory.Empty with { Keys = Enumerable.Repeat(true, 10).ToArray() };
        Assert.All(planner.ReachableRooms(hall, known, allKeys, _ => false), Assert.True);
    }
}
