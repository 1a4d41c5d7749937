namespace Manor.Game.Bot;

/// <summary>How the autopilot plays: alone at a difficulty, or online in a room of <see cref="Players"/>.</summary>
public sealed record BotOptions(bool Online, int Difficulty, int Players = 4, int Seed = 0)
{
    /// <summary>Seconds the host waits for the room to fill before it starts anyway.</summary>
    public double StartAfterSeconds { get; init; } = 60;

    /// <summary>Seconds without progress after which the bot gives up.</summary>
    public double StuckAfterSeconds { get; init; } = 60;
}
