using Manor.Game.Map;

namespace Manor.Game.Bot;

/// <summary>
/// What the bot has seen so far: which item places hold something, which cupboards and doors it has
/// opened, and how far the escape objects have come. Only ever filled from what its player could see.
/// </summary>
public sealed class BotKnowledge
{
    public BotKnowledge(ManorMap map)
    {
        Map = map;
        Candidates = map.SpawnGroups.Select(g => new CandidateState[g.Candidates.Count]).ToArray();
        CupboardOpened = new bool[map.Cupboards.Count];
        DoorOpened = new bool[map.Doors.Count];
        RoomSeen = new bool[map.Rooms.Count];
    }

    public ManorMap Map { get; }

    /// <summary>Per placement group, per candidate.</summary>
    public CandidateState[][] Candidates { get; }

    public bool[] CupboardOpened { get; }

    /// <summary>Doors seen open at least once (so unlocked).</summary>
    public bool[] DoorOpened { get; }

    public bool[] RoomSeen { get; }

    /// <summary>Fuse box: 0 closed, 1 open, 2 repairable, 3 repaired.</summary>
    public int FuseStage { get; set; }

    public bool PlankOff { get; set; }
    public bool GarageOpen { get; set; }
    public bool WheelFitted { get; set; }
    public bool BatteryFitted { get; set; }

    /// <summary>Grows with every new fact, for the progress watchdog.</summary>
    public int Score =>
        Candidates.Sum(g => g.Count(c => c != CandidateState.Unknown)) + CupboardOpened.Count(o => o) + DoorOpened.Count(o => o)
        + RoomSeen.Count(s => s) + FuseStage + (PlankOff ? 1 : 0) + (GarageOpen ? 1 : 0) + (WheelFitted ? 1 : 0) + (BatteryFitted ? 1 : 0);

    public void See(int group, int candidate, bool present)
    {
        var states = Candidates[group];
        // A group holds one item: seeing it settles every other place of the group.
        if (present)
            for (int i = 0; i < states.Length; i++) states[i] = i == candidate ? CandidateState.Present : CandidateState.Absent;
        else
            states[candidate] = CandidateState.Absent;
    }

    /// <summary>The item of the group is gone (taken by this or another player).</summary>
    public void Taken(int group)
    {
        var states = Candidates[group];
        for (int i = 0; i < states.Length; i++) states[i] = CandidateState.Absent;
    }
}
