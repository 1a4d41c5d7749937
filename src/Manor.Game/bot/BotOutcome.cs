namespace Manor.Game.Bot;

public enum BotOutcome
{
    Running,
    Won,
    Lost,
    /// <summary>No progress for too long.</summary>
    Stuck,
    /// <summary>The bot could not take part (no credits, no room), with a message.</summary>
    Refused,
}
