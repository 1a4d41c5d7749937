/*
 * Exercises a single enemy built by EnemyFixture: the difficulty it loads, the wander points it
 * collects from doors and chooses between, and the sound, animation and packet handlers attached
 * to it. A test arranges the enemy or its door, runs frames where the result needs them, then
 * reads the enemy's state. Where the body must stay put, HoldStill comes before StartEnemy, which
 * makes the enemy take decisions. The packet handler lists and AI.instance are static, so a
 * fixture must be disposed before the next test counts on them.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Game.Enemy;
using Manor.Game.Net;
using Manor.Protocol;

namespace Manor.Game.Tests.Enemy;

/// <summary>Difficulty values, the patrol set and wander points, the footsteps, the scares and the map's point list.</summary>
public sealed class EnemySetupTests
{
    /// <summary>
    /// Cone values are full widths: 225 reaches 112.5 degrees to either side of the facing
    /// direction. The floats are compared exactly, so the enemy must take them over as they stand.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 180f, 2f)]
    [InlineData(1, 3f, 225f, 3f)]
    [InlineData(2, 4f, 360f, 4f)]
    [InlineData(3, 2f, 135f, 2f)]
    public void The_stored_difficulty_sets_speed_cone_and_near_distance(int stored, float speed, float cone, float near)
    {
        using var f = new EnemyFixture(stored);
        f.Step();
        Assert.Equal((SharedEnums.Difficulty)stored, f.Enemy.difficulty);
        Assert.Equal((speed, cone, near), (f.Enemy.agent!.Speed, f.Enemy.viewingAngle, f.Enemy.backNearDistance));
    }

    [Fact]
    public void No_stored_difficulty_is_Easy()
    {
        using var f = new EnemyFixture(storeDifficulty: false);
        f.Step();
        Assert.Equal((SharedEnums.Difficulty.Easy, 1.5f), (f.Enemy.difficulty, f.Enemy.agent!.Speed));
    }

    [Fact]
    public void An_unknown_difficulty_keeps_the_authored_values_and_is_not_GhostMode()
    {
        // 7 names no difficulty, and 2.7, 100 and 1.25 match no row above, so a fallback to a
        // known difficulty would show. They are set before StartEnemy to give it the chance to
        // overwrite them.
        using var f = new EnemyFixture(7);
        f.HoldStill();
        f.Enemy.agent!.Speed = 2.7f;
        f.Enemy.viewingAngle = 100f;
        f.Enemy.backNearDistance = 1.25f;
        f.Enemy.StartEnemy();
        var player = f.AddPlayer(0, 3f);
        f.Step();

        Assert.Equal((SharedEnums.Difficulty)7, f.Enemy.difficulty);
        Assert.Equal((2.7f, 100f, 1.25f), (f.Enemy.agent.Speed, f.Enemy.viewingAngle, f.Enemy.backNearDistance));
        // At about 3.13 away the player is beyond the near distance of 1.25 and is noticed through
        // the cone; a GhostMode enemy would have ignored him.
        Assert.Equal(player, f.Enemy.targetPlayer);
    }

    [Fact]
    public void Doors_add_their_points_in_order_and_never_twice()
    {
        using var f = new EnemyFixture();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        f.Door.points.AddRange([a, b]);
        f.Enemy.AddPoint(f.Door);
        f.Enemy.AddPoint(f.Door);
        // Emptying the door's list must not empty the enemy's, which keeps its own. The refill [b,
        // c, a] then adds only c, at the end.
        f.Door.points.Clear();
        f.Door.points.AddRange([b, c, a]);
        f.Enemy.AddPoint(f.Door);

        Assert.Equal([a, b, c], f.Enemy.randomPoints);
    }

    [Fact]
    public void A_new_wander_point_is_never_the_current_one_when_there_is_a_choice()
    {
        using var f = new EnemyFixture();
        f.Door.points.AddRange([new SceneObject("A"), new SceneObject("B"), new SceneObject("C")]);
        f.Enemy.AddPoint(f.Door);
        var seen = new HashSet<SceneObject>();
        // Three points leave two candidates once one is current, so 60 draws make missing a point
        // practically impossible if the choice is even.
        for (int i = 0; i < 60; i++)
        {
            var before = f.Enemy.randomPoint;
            var next = f.Enemy.FindRandomPoint();
            Assert.NotNull(next);
            Assert.NotEqual(before, next);
            Assert.Equal(next, f.Enemy.randomPoint);
            seen.Add(next);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void With_one_point_it_is_chosen_and_with_none_nothing_changes()
    {
        using var f = new EnemyFixture();
        var target = f.AddPlayer(0, 3f);
        f.Enemy.targetPlayer = target;
        // With no points the call returns null and leaves the chase alone; once a point is chosen,
        // targetPlayer is cleared, as the last assertion shows.
        Assert.Null(f.Enemy.FindRandomPoint());
        Assert.Equal(target, f.Enemy.targetPlayer);

        var only = new SceneObject("Only");
        f.Door.points.Add(only);
        f.Enemy.AddPoint(f.Door);
        Assert.Equal(only, f.Enemy.FindRandomPoint());
        Assert.Equal(only, f.Enemy.FindRandomPoint());
        Assert.Null(f.Enemy.targetPlayer);
    }

    [Fact]
    public void The_decider_walks_to_its_wander_point_through_the_doorway_and_picks_another_on_arrival()
    {
        using var f = new EnemyFixture((int)SharedEnums.Difficulty.Hard);
        f.Door.IsOpen = true;
        f.Door.Owner.SetActive(false);
        // Dropped after the door is gone, so that no path is planned on a grid that still holds it
        // as an obstacle.
        f.Runtime.GetSystem<Manor.Engine.Navigation.NavigationSystem>().Grid = null;
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(3f, 0, 10f);
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(-3f, 0, -3f);
        f.Door.points.AddRange([far]);
        f.Enemy.AddPoint(f.Door);
        f.Enemy.StartEnemy();

        Assert.True(f.Host.TryStepUntil(() => f.Enemy.Transform.Position.Z > EnemyFixture.WallZ + 1, 10));
        Assert.Equal(1, f.Enemy.animator!.GetInteger(AI.AnimationIndex));
        Assert.True(f.Enemy.audioSource!.IsPlaying);

        // Far is the current point and is not drawn again while there is another, so near is the
        // only possible choice on arrival and chance plays no part.
        f.Door.points.Add(near);
        f.Enemy.AddPoint(f.Door);
        Assert.True(f.Host.TryStepUntil(() => f.Enemy.randomPoint == near, 10));
    }

    [Fact]
    public void Footsteps_sound_while_the_enemy_moves_and_stop_within_a_tick_or_two_of_it_standing()
    {
        using var f = new EnemyFixture();
        f.HoldStill();
        f.Enemy.StartEnemy();
        var steps = f.Enemy.audioSource!;
        for (int i = 0; i < 20; i++)
        {
            // The test moves the body itself, 0.02 a frame or about 1.2 a second at 60 frames, so
            // the sound has to follow the change in position.
            f.Enemy.Transform.Position += new Vector3(0.02f, 0, 0);
            f.Step();
        }
        Assert.True(steps.IsPlaying);
        Assert.Equal(EnemySounds.Footsteps, steps.Clip);

        double stopped = f.Now;
        Assert.True(f.Host.TryStepUntil(() => !steps.IsPlaying, 1));
        // One tick may still see movement from before the stop and the next sees none; the extra
        // 1/60 allows for the frame in which that tick lands.
        Assert.InRange(f.Now - stopped, 0, 2 * AI.FootstepTickSeconds + 1.0 / 60);
    }

    [Fact]
    public void Each_scare_cuts_off_the_last_and_plays_its_own_clip_from_the_start()
    {
        using var f = new EnemyFixture();
        var scare = f.Enemy.Owner.GetComponentInChildren<Jumpscare>()!;
        f.Step();
        Assert.NotNull(scare.source);
        Assert.True(scare.clips.Length >= 3);

        scare.scare1();
        Assert.Equal(scare.clips[0], scare.source.Clip);
        // Playback has to be well past zero first, or the later check that scare3 starts at 0
        // would prove nothing.
        f.StepSeconds(0.3);
        Assert.True(scare.source.Time > 0.2);
        scare.scare3();
        Assert.Equal(scare.clips[2], scare.source.Clip);
        Assert.Equal(0, scare.source.Time, 3);
        Assert.True(scare.source.IsPlaying);
        scare.scare2();
        Assert.Equal(scare.clips[1], scare.source.Clip);
    }

    [Fact]
    public void The_map_manager_lists_its_container_children_in_order_and_publishes_itself()
    {
        using var f = new EnemyFixture();
        var container = new SceneObject("Points");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject($"P{i}", container.Transform)).ToList();
        EnemyAIMapManager manager;
        using (f.Runtime.BeginBuild())
        {
            // The container is assigned after AddComponent but inside the build scope, and points
            // is read with no step in between, so the list must be filled by the time the scope
            // closes.
            manager = new SceneObject("Map").AddComponent<EnemyAIMapManager>();
            manager.pointsContainer = container.Transform;
        }
        Assert.Equal(kids, manager.points);
        Assert.Same(manager, EnemyAIMapManager.Instance);
        Assert.Empty(f.Enemy.randomPoints);
    }

    [Fact]
    public void Animation_index_one_walks_the_body_and_zero_stands_it()
    {
        using var f = new EnemyFixture();
        var gait = f.Enemy.Owner.GetComponent<EnemyGait>()!;
        var leg = gait.rig!.LeftLeg;
        f.Enemy.animator!.SetInteger(AI.AnimationIndex, 1);
        var swings = new List<float>();
        for (int i = 0; i < 80; i++)
        {
            f.Step();
            // DeltaAngle turns an angle such as 340 into -20, so a backward swing counts as
            // negative.
            swings.Add(MathX.DeltaAngle(0, leg.LocalEulerAngles.X));
        }
        Assert.True(f.Enemy.animator.IsInState(EnemyGait.WalkState));
        Assert.True(swings.Max() > 20 && swings.Min() < -20, $"legs swung {swings.Min()}..{swings.Max()}");

        f.Enemy.animator.SetInteger(AI.AnimationIndex, 0);
        f.StepSeconds(0.2);
        Assert.True(f.Enemy.animator.IsInState(EnemyGait.IdleState));
        Assert.Equal(0f, leg.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void The_enemy_takes_its_three_handlers_with_it_when_destroyed()
    {
        using var f = new EnemyFixture();
        Assert.Equal((1, 1, 1), (PacketEvents.RPC_PlayerPosition.Count, PacketEvents.RPC_PlayerRotation.Count, PacketEvents.RPC_PlayerAnimation.Count));
        Assert.Same(f.Enemy, AI.instance);

        SceneObject.Destroy(f.Enemy.Owner);
        f.Step();
        Assert.Equal((0, 0, 0), (PacketEvents.RPC_PlayerPosition.Count, PacketEvents.RPC_PlayerRotation.Count, PacketEvents.RPC_PlayerAnimation.Count));
        Assert.Null(AI.instance);
    }

    [Fact]
    public void The_enemy_is_heard_where_it_is()
    {
        using var f = new EnemyFixture();
        var listener = new SceneObject("Ears");
        listener.AddComponent<AudioListener>();
        // The listener is unturned and 4 to the left of the enemy, so the sound comes from the
        // right (positive pan), below full gain but still audible.
        listener.Transform.Position = new Vector3(-4, 1.6f, 0);
        var mix = f.Runtime.GetSystem<AudioSystem>().Mix(f.Enemy.audioSource!);
        Assert.True(mix.Pan > 0.5f);
        Assert.InRange(mix.Gain, 0.1f, 0.9f);
    }

    [Fact]
    public void A_patrol_point_no_path_reaches_is_given_up_for_one_that_is()
    {
        using var fx = new EnemyFixture(difficulty: (int)Manor.Protocol.SharedEnums.Difficulty.GhostMode, singlePlayer: true);
        // A pen with no way in, away behind the enemy.
        var pen = new System.Numerics.Vector3(10, 0, -10);
        EnemyFixture.Box("PenNorth", pen + new System.Numerics.Vector3(0, 1.5f, 2), new System.Numerics.Vector3(4.2f, 3, 0.2f));
        EnemyFixture.Box("PenSouth", pen + new System.Numerics.Vector3(0, 1.5f, -2), new System.Numerics.Vector3(4.2f, 3, 0.2f));
        EnemyFixture.Box("PenEast", pen + new System.Numerics.Vector3(2, 1.5f, 0), new System.Numerics.Vector3(0.2f, 3, 4.2f));
        EnemyFixture.Box("PenWest", pen + new System.Numerics.Vector3(-2, 1.5f, 0), new System.Numerics.Vector3(0.2f, 3, 4.2f));
        var shutIn = new Manor.Engine.SceneObject("ShutIn");
        shutIn.Transform.Position = pen;
        var open = new Manor.Engine.SceneObject("Open");
        open.Transform.Position = new System.Numerics.Vector3(-5, 0, -5);
        fx.Step();
        fx.Enemy.randomPoints.Clear();
        fx.Enemy.randomPoints.AddRange([shutIn, open]);
        fx.Enemy.randomPoint = shutIn;

        // Open is about 7.07 away and GhostMode walks at 2, so arrival takes over 3.5 seconds: the
        // enemy cannot get there in this time and draw shutIn again. Coming within 5 takes just
        // over one second of walking, which leaves nearly two for giving up the pen.
        fx.StepSeconds(3);

        Assert.Same(open, fx.Enemy.randomPoint);
        Assert.True(System.Numerics.Vector3.Distance(fx.Enemy.Transform.Position, open.Transform.Position) < 5f, "the enemy walks to the point it can reach");
    }
}
