namespace Manor.Game.Bot;

/// <summary>What the bot knows of one place an item may lie.</summary>
public enum CandidateState
{
    Unknown,
    Present,
    Absent,
}
