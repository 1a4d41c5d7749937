/*
 * Pins down which player the enemy starts to chase and when it may choose at all. The tests place
 * players, and sometimes a screen that blocks sight, run a few frames and read isFollowPlayer and
 * targetPlayer. StartEnemy, or single-player mode, has to make the enemy the decider first, and
 * HoldStill keeps it in place so that the distances stay as set.
 */
using Manor.Protocol;

namespace Manor.Game.Tests.Enemy;

/// <summary>Who the decider notices: line of sight, the viewing cone, the near-notice distance behind it, and list order.</summary>
public sealed class EnemySightTests
{
    // Players stand on the enemy's axis; their origin is 0.9 above the floor, so the distance that counts
    // is sqrt(d^2 + 0.81): behind at 1.6 is 1.84 away, at 2.0 it is 2.19.
    public static TheoryData<SharedEnums.Difficulty, float, bool> Behind => new()
    {
        { SharedEnums.Difficulty.Easy, -1.6f, true },
        { SharedEnums.Difficulty.Easy, -2.0f, false },
        { SharedEnums.Difficulty.Normal, -2.7f, true },
        { SharedEnums.Difficulty.Normal, -3.0f, false },
        { SharedEnums.Difficulty.Hard, -3.8f, true },
        // Hard's cone is all round: distance behind no longer matters.
        { SharedEnums.Difficulty.Hard, -12f, true },
        { SharedEnums.Difficulty.GhostMode, -1.0f, false },
        // In front, inside every cone, far beyond the near distance.
        { SharedEnums.Difficulty.Easy, 5f, true },
        { SharedEnums.Difficulty.Normal, 5f, true },
        { SharedEnums.Difficulty.GhostMode, 1.5f, false },
    };

    /// <summary>
    /// Straight behind is 180 degrees off, outside Normal's 112.5 to a side, so only the near
    /// distance of 3 counts there: -2.7 is 2.85 away and noticed, -3.0 is 3.13 and not. GhostMode's
    /// rows lie within its near distance of 2 (1.35 and 1.75 away), so there the difficulty itself
    /// rules the player out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Behind))]
    public void A_player_in_line_of_sight_is_noticed_in_the_cone_or_near_behind(SharedEnums.Difficulty difficulty, float z, bool noticed)
    {
        using var f = new EnemyFixture((int)difficulty);
        f.HoldStill();
        f.Enemy.StartEnemy();
        var player = f.AddPlayer(0, z);
        f.StepSeconds(0.1);

        Assert.Equal(noticed, f.Enemy.isFollowPlayer);
        Assert.Equal(noticed ? player : null, f.Enemy.targetPlayer);
    }

    [Theory]
    [InlineData(SharedEnums.Difficulty.Hard, -1.5f)]
    [InlineData(SharedEnums.Difficulty.Normal, 4f)]
    public void A_player_behind_a_wall_is_not_noticed_however_close(SharedEnums.Difficulty difficulty, float z)
    {
        using var f = new EnemyFixture((int)difficulty);
        f.HoldStill();
        f.Enemy.StartEnemy();
        // The screen stands halfway to the player. Hard sees all round and the player is within
        // its near distance, so only the blocked line of sight can keep him unnoticed.
        f.AddScreen(z / 2);
        f.AddPlayer(0, z);
        f.StepSeconds(0.5);

        Assert.False(f.Enemy.isFollowPlayer);
        Assert.Null(f.Enemy.targetPlayer);
    }

    [Fact]
    public void Of_two_players_noticed_in_one_frame_the_first_listed_is_chased_even_when_farther()
    {
        using var f = new EnemyFixture();
        f.HoldStill();
        f.Enemy.StartEnemy();
        var far = f.AddPlayer(1.5f, 5f, id: 1);
        f.AddPlayer(-1f, 1.5f, id: 2);
        // A single step, so that both players come into consideration in the same frame: the first
        // is about 5.2 away along the floor, the second about 1.8.
        f.Step();

        Assert.Equal(far, f.Enemy.targetPlayer);
        Assert.Equal(far.Transform.Position, f.Enemy.LastPlayerPoint);
    }

    [Fact]
    public void A_client_that_is_not_the_decider_takes_no_decisions()
    {
        using var f = new EnemyFixture((int)SharedEnums.Difficulty.Hard);
        // In plain view of a Hard enemy; without StartEnemy a whole second still brings no chase.
        f.AddPlayer(0, 2f);
        f.StepSeconds(1);

        Assert.False(f.Enemy.isHost);
        Assert.False(f.Enemy.isFollowPlayer);
    }

    [Fact]
    public void Single_player_makes_the_enemy_its_own_decider()
    {
        using var f = new EnemyFixture(singlePlayer: true);
        f.HoldStill();
        var player = f.AddPlayer(0, 3f);
        f.StepSeconds(0.1);

        Assert.True(f.Enemy.isHost);
        Assert.Equal(player, f.Enemy.targetPlayer);
    }

    [Fact]
    public void Queries_nearest_and_appearing_players_follow_distance_ties_and_sight()
    {
        using var f = new EnemyFixture();
        var a = f.AddPlayer(2f, 2f, id: 1);
        var b = f.AddPlayer(-2f, 2f, id: 2);
        var hidden = f.AddPlayer(0, -4f, id: 3);
        f.AddScreen(-2f);
        f.Step();

        // Both stand equally far off (2 across, 2 ahead), so the order of the list passed in
        // settles the tie.
        Assert.Equal(a, f.Enemy.FindNearestPlayer([a, b]));
        Assert.Equal(b, f.Enemy.FindNearestPlayer([b, a]));
        Assert.Null(f.Enemy.FindNearestPlayer([]));
        Assert.Equal([a, b], f.Enemy.FindAppearingPlayers());
        Assert.Null(f.Enemy.RayToAnything(hidden));
    }
}
