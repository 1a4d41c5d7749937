using Manor.Protocol;

namespace Manor.Game.Enemy;

/// <summary>What a difficulty does to the enemy: how fast it walks, how wide it sees, how close behind it still notices.</summary>
public readonly record struct EnemyDifficulty(SharedEnums.Difficulty Difficulty, float AgentSpeed, float ViewingAngle, float BackNearDistance)
{
    /// <summary>The table, one row per difficulty value 0 to 3; any other value keeps the enemy's authored values.</summary>
    public static readonly IReadOnlyList<EnemyDifficulty> Table =
    [
        new(SharedEnums.Difficulty.Easy, 1.5f, 180f, 2f),
        new(SharedEnums.Difficulty.Normal, 3f, 225f, 3f),
        new(SharedEnums.Difficulty.Hard, 4f, 360f, 4f),
        new(SharedEnums.Difficulty.GhostMode, 2f, 135f, 2f),
    ];

    public static bool TryGet(SharedEnums.Difficulty difficulty, out EnemyDifficulty row)
    {
        foreach (var r in Table)
        {
            if (r.Difficulty != difficulty) continue;
            row = r;
            return true;
        }
        row = default;
        return false;
    }
}
