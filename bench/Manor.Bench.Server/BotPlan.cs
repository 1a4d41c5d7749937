namespace Manor.Bench.Server;

/// <summary>Where a bot is in its walk/stand pattern and when it next sends; only its pumping thread touches it.</summary>
internal sealed class BotPlan
{
    public long NextTick { get; set; }

    public bool Walking { get; set; }

    /// <summary>Ticks (of the position rate) left in the current walk or stand.</summary>
    public int TicksLeft { get; set; }

    public int EnemyTicksLeft { get; set; }
}
