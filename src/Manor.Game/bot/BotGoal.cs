using System.Numerics;

namespace Manor.Game.Bot;

/// <summary>
/// One thing to do next: where to go (<see cref="Position"/>) and what it concerns — a placement group
/// and candidate, a cupboard, a bed, or a player by <see cref="Index"/> (-1 when none).
/// </summary>
public sealed record BotGoal(BotGoalKind Kind, Vector3 Position, int Group = -1, int Index = -1)
{
    public static BotGoal Wait(Vector3 at) => new(BotGoalKind.Wait, at);

    public override string ToString() => Group >= 0 ? $"{Kind} {Group}/{Index}" : Index >= 0 ? $"{Kind} {Index}" : Kind.ToString();
}
