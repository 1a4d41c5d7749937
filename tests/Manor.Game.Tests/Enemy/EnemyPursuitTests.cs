/*
 * Checks how long the enemy keeps up a pursuit once its player is out of sight, and how a door in
 * its way interrupts it. Tests hide or move the player, note the game time of the loss and let
 * PursuitEndsWithin step until the pursuit ends or a bound is reached. A door pause holds back
 * decisions while it lasts; if it drops the target, the same countdown has to end the pursuit.
 */
using Manor.Engine;
using Manor.Game.Enemy;
using Manor.Protocol;

namespace Manor.Game.Tests.Enemy;

/// <summary>The pursuit: the give-up countdown, where the enemy heads meanwhile, the door pause and the pursuit it interrupts.</summary>
public sealed class EnemyPursuitTests
{
    /// <summary>
    /// Game seconds per step. Changes are seen only after a whole step, so the time checks allow a
    /// few of these either way.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>A decider chasing a player in plain sight in front of it, with a screen ready to hide him.</summary>
    private static (EnemyFixture F, SceneObject Player, SceneObject Screen) Chase()
    {
        var f = new EnemyFixture();
        f.HoldStill();
        f.Enemy.StartEnemy();
        var screen = f.AddScreen(2f);
        // At z = 2 the screen lies between the enemy at the origin and the player at 4, so it must
        // be off for the chase to begin.
        f.Show(screen, false);
        var player = f.AddPlayer(0, 4f);
        f.Step();
        Assert.True(f.Enemy.isFollowPlayer);
        Assert.True(f.Enemy.isPlayerInViewingAngle);
        // The fixture is returned undisposed; each test that calls Chase takes it over with a
        // using declaration.
        return (f, player, screen);
    }

    [Fact]
    public void Sight_lost_ends_the_pursuit_ten_seconds_later_and_the_enemy_heads_for_the_true_position_meanwhile()
    {
        var (f, player, screen) = Chase();
        using var _ = f;
        f.Show(screen, true);
        f.Step();
        double lost = f.Now;
        Assert.False(f.Enemy.isPlayerInViewingAngle);
        Assert.True(f.Enemy.IsGivingUp);

        // The player stays hidden here: the line from the origin to him crosses z = 2 at x = 0.67,
        // and the screen reaches from -2 to 2. The point below therefore follows where he is, not
        // where he was last seen.
        f.Move(player, 1.5f, 4.5f);
        f.Step();
        Assert.Equal(player.Transform.Position, f.Enemy.LastPlayerPoint);

        double? ended = f.PursuitEndsWithin(12);
        Assert.NotNull(ended);
        Assert.InRange(ended.Value - lost, AI.GiveUpSeconds - Frame, AI.GiveUpSeconds + 2 * Frame);
        Assert.Null(f.Enemy.targetPlayer);
        // The screen is still up, so the pursuit must not start again by itself.
        f.StepSeconds(0.5);
        Assert.False(f.Enemy.isFollowPlayer);
    }

    [Fact]
    public void Sight_regained_does_not_cancel_the_countdown_and_the_player_is_taken_up_again_next_frame()
    {
        var (f, player, screen) = Chase();
        using var _ = f;
        f.Show(screen, true);
        f.Step();
        double lost = f.Now;
        f.StepSeconds(3);
        f.Show(screen, false);
        f.Step();
        Assert.True(f.Enemy.isPlayerInViewingAngle);

        // About seven of the ten seconds are left, so this bound is ample; the end is still
        // measured from the first loss.
        double? ended = f.PursuitEndsWithin(10);
        Assert.NotNull(ended);
        Assert.InRange(ended.Value - lost, AI.GiveUpSeconds - Frame, AI.GiveUpSeconds + 2 * Frame);
        f.Step();
        Assert.True(f.Enemy.isFollowPlayer);
        Assert.Equal(player, f.Enemy.targetPlayer);
    }

    [Fact]
    public void A_second_loss_restarts_the_countdown_so_the_pursuit_ends_fifteen_seconds_after_the_first()
    {
        var (f, _, screen) = Chase();
        using var __ = f;
        f.Show(screen, true);
        f.Step();
        double first = f.Now;
        f.StepSeconds(2);
        f.Show(screen, false);
        f.Step();
        // Steps to five seconds after the first loss, however much time the steps above have
        // taken, so the second loss falls there.
        f.StepSeconds(5 - (f.Now - first));
        f.Show(screen, true);
        f.Step();

        // The bound reaches to about 14.87 s after the first loss. Null means that the countdown
        // due at 10 s no longer counts, and the next second must then contain the end at 5 + 10 =
        // 15.
        Assert.Null(f.PursuitEndsWithin(10 - (f.Now - first) - 2 * Frame + 4.9));
        double? ended = f.PursuitEndsWithin(1);
        Assert.NotNull(ended);
        Assert.InRange(ended.Value - first, 15 - 2 * Frame, 15 + 3 * Frame);
    }

    [Fact]
    public void A_target_close_behind_outside_the_cone_counts_as_lost_and_is_taken_up_again_after_the_countdown()
    {
        using var f = new EnemyFixture((int)SharedEnums.Difficulty.Normal);
        f.HoldStill();
        f.Enemy.StartEnemy();
        var player = f.AddPlayer(0, 4f);
        f.Step();
        // At 2.5 units he is nearer than before, but behind an enemy that faces +z.
        f.Move(player, 0, -2.5f);
        f.Step();
        double lost = f.Now;
        Assert.False(f.Enemy.isPlayerInViewingAngle);

        double? ended = f.PursuitEndsWithin(11);
        Assert.NotNull(ended);
        Assert.InRange(ended.Value - lost, AI.GiveUpSeconds - Frame, AI.GiveUpSeconds + 2 * Frame);
        // The test has not moved him since, so he is taken up again from behind, where he had
        // counted as lost.
        f.Step();
        Assert.Equal(player, f.Enemy.targetPlayer);
    }

    [Fact]
    public void A_caught_target_no_longer_moves_the_point_the_enemy_heads_for()
    {
        var (f, player, _) = Chase();
        using var __ = f;
        var before = f.Enemy.LastPlayerPoint;
        // The new tag stops the point from following him, but it does not end the pursuit, as the
        // last check shows.
        player.Tag = AI.UnconsciousTag;
        f.Move(player, 1f, 4.5f);
        f.StepSeconds(0.2);

        Assert.Equal(before, f.Enemy.LastPlayerPoint);
        Assert.True(f.Enemy.isFollowPlayer);
    }

    /// <summary>
    /// The door stands at z = 6, so an enemy at 4.5 is 1.5 units from its centre and one at 2.5 is
    /// 3.5 away. The values after the name are open, locked, the enemy's z and whether it should
    /// open the door.
    /// </summary>
    public static TheoryData<string, bool, bool, float, bool> Doors => new()
    {
        { "closed and unlocked, 1.2 ahead", false, false, 4.5f, true },
        { "already open", true, false, 4.5f, false },
        { "locked", false, true, 4.5f, false },
        { "closed, beyond the ray", false, false, 2.5f, false },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void Only_a_closed_unlocked_door_straight_ahead_is_opened(string what, bool open, bool locked, float enemyZ, bool opened)
    {
        using var f = new EnemyFixture(enemyAt: new System.Numerics.Vector3(0, 0, enemyZ));
        f.HoldStill();
        f.Door.IsOpen = open;
        f.Door.locked = locked;
        f.Enemy.StartEnemy();
        f.Step();

        Assert.True(opened == f.Enemy.isWaitingForDoor, what);
        // A door that was open stays open, and a closed one may be open only if the enemy opened
        // it, so the locked one must still be shut.
        Assert.Equal(open || opened, f.Door.IsOpen);
    }

    [Fact]
    public void The_door_pause_stops_every_decision_for_one_second_then_picks_somewhere_new()
    {
        using var f = new EnemyFixture(enemyAt: new System.Numerics.Vector3(0, 0, 4.5f));
        f.HoldStill();
        var a = new SceneObject("PointA");
        var b = new SceneObject("PointB");
        // Two points are offered, so the pick after the pause can differ from the one before it.
        f.Door.points.AddRange([a, b]);
        f.Enemy.AddPoint(f.Door);
        f.Enemy.StartEnemy();
        f.Step();
        double paused = f.Now;
        Assert.True(f.Enemy.isWaitingForDoor);
        var before = f.Enemy.randomPoint;

        // He appears about 1.6 units away during the pause and must be ignored until it is over;
        // one step later he is pursued.
        f.AddPlayer(0.5f, 3f);
        Assert.True(f.Host.TryStepUntil(() => !f.Enemy.isWaitingForDoor, 2));
        Assert.InRange(f.Now - paused, AI.DoorPauseSeconds - Frame, AI.DoorPauseSeconds + 2 * Frame);
        Assert.False(f.Enemy.isFollowPlayer);
        Assert.NotNull(f.Enemy.randomPoint);
        Assert.NotEqual(before, f.Enemy.randomPoint);

        f.Step();
        Assert.True(f.Enemy.isFollowPlayer);
    }

    [Fact]
    public void A_door_pause_inside_a_pursuit_that_drops_the_target_starts_the_countdown_that_ends_it()
    {
        using var f = new EnemyFixture(enemyAt: new System.Numerics.Vector3(0, 0, 4.5f));
        f.HoldStill();
        f.Door.points.AddRange([new SceneObject("PointA"), new SceneObject("PointB")]);
        f.Enemy.AddPoint(f.Door);
        f.Enemy.StartEnemy();
        // His body spans x = 0.1 to 0.7, which leaves the line straight ahead to the door free.
        // One frame can thus both take him as target and open the door.
        var player = f.AddPlayer(0.4f, 5.4f);
        f.Step();
        Assert.True(f.Enemy.isWaitingForDoor);
        Assert.Equal(player, f.Enemy.targetPlayer);
        Assert.False(f.Enemy.IsGivingUp);

        Assert.True(f.Host.TryStepUntil(() => !f.Enemy.isWaitingForDoor, 2));
        // The countdown runs from the end of the pause, when the target is dropped, and not from
        // its beginning.
        double dropped = f.Now;
        Assert.Null(f.Enemy.targetPlayer);
        Assert.True(f.Enemy.isFollowPlayer);
        Assert.True(f.Enemy.IsGivingUp);

        double? ended = f.PursuitEndsWithin(11);
        Assert.NotNull(ended);
        Assert.InRange(ended.Value - dropped, AI.GiveUpSeconds - Frame, AI.GiveUpSeconds + 2 * Frame);
    }
}
