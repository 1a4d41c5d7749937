/*
 * Puts an enemy in the fixture's small room, in nearly every test beside a loopback server that
 * records packets, and checks its traffic both ways. Once StartEnemy has been called the enemy
 * sends its own pose; without that call it follows the nonLocalPlayer values, which arriving enemy
 * packets set. Packets take time to arrive, so tests wait for a first record and often step on
 * before counting, to let an unwanted extra one show up.
 */
using System.Numerics;
using Manor.Game.Enemy;
using Manor.Game.Match;
using Manor.Game.Tests.Support;
using Manor.Protocol;

namespace Manor.Game.Tests.Enemy;

/// <summary>What the enemy puts on the wire and takes from it: the catch, the lost game, the three streams.</summary>
public sealed class EnemyNetworkTests
{
    /// <summary>
    /// These helpers select by packet type only and not by IsEnemy, so a test that cares about the
    /// flag asserts it on the record.
    /// </summary>
    private static List<PacketsCMD.CMD_PlayerPosition> Positions(RecordingServer s) => s.Records<PacketsCMD.CMD_PlayerPosition>(PacketTypes.Type.CMD_PlayerPosition);
    private static List<PacketsCMD.CMD_PlayerRotation> Rotations(RecordingServer s) => s.Records<PacketsCMD.CMD_PlayerRotation>(PacketTypes.Type.CMD_PlayerRotation);
    private static List<PacketsCMD.CMD_PlayerAnimation> Animations(RecordingServer s) => s.Records<PacketsCMD.CMD_PlayerAnimation>(PacketTypes.Type.CMD_PlayerAnimation);
    private static List<PacketsCMD.CMD_KillPlayer> Kills(RecordingServer s) => s.Records<PacketsCMD.CMD_KillPlayer>(PacketTypes.Type.CMD_KillPlayer);

    /// <summary>Info codes other than the room-list request the network client sends on connecting.</summary>
    private static List<InfoCodeTypes.Type> GameCodes(RecordingServer s) => s.InfoCodes().Where(c => c != InfoCodeTypes.Type.CMD_RequestLobbyList).ToList();

    [Fact]
    public void A_caught_player_is_caught_once_and_the_last_catch_loses_the_game()
    {
        using var server = new RecordingServer();
        using var f = new EnemyFixture();
        f.HoldStill();
        f.Connect(server);
        // On the floor plane the two players stand 1.3 and about 1.58 units from the enemy at the
        // origin, both inside the two-unit reach.
        var first = f.AddPlayer(0.5f, 1.2f, id: 41);
        var second = f.AddPlayer(-0.5f, 1.5f, id: 42);

        // Called twice on purpose: the first call changes the player's tag, and the second must
        // then send no further kill.
        f.Enemy.CheckPlayerDeath(first);
        f.Enemy.CheckPlayerDeath(first);
        Assert.Equal(AI.UnconsciousTag, first.Tag);
        f.StepFor(100);
        Assert.True(server.WaitFor(s => Kills(s).Count >= 1));
        Assert.Equal([41], Kills(server).Select(k => (int)k.PlayerID));
        // Player 42 is still on his feet, so the game is not lost yet; the code for that may
        // follow only his catch.
        Assert.Empty(GameCodes(server));

        f.Enemy.CheckPlayerDeath(second);
        Assert.True(server.WaitFor(s => GameCodes(s).Count >= 1));
        f.StepFor(100);
        Assert.Equal([41, 42], Kills(server).Select(k => (int)k.PlayerID));
        Assert.Equal([InfoCodeTypes.Type.CMD_LostGame], GameCodes(server));
    }

    /// <summary>
    /// Each row spoils one condition of a catch and leaves the others met. The player behind the
    /// wall, for example, stands at 1.5 and so within reach, and the hiding one at 1 with a clear
    /// view. The last value is the tag he carries, which must be unchanged afterwards.
    /// </summary>
    public static TheoryData<string, SharedEnums.Difficulty, float, float, bool, string> NoCatch => new()
    {
        { "beyond two units", SharedEnums.Difficulty.Normal, 0, 2.2f, false, AI.PlayerTag },
        { "behind a wall", SharedEnums.Difficulty.Normal, 0, 1.5f, true, AI.PlayerTag },
        { "hiding (tagged Hide on his own client)", SharedEnums.Difficulty.Normal, 0, 1f, false, "Hide" },
        { "GhostMode", SharedEnums.Difficulty.GhostMode, 0, 1f, false, AI.PlayerTag },
    };

    [Theory]
    [MemberData(nameof(NoCatch))]
    public void Nobody_is_caught_out_of_reach_out_of_sight_hidden_or_in_GhostMode(string what, SharedEnums.Difficulty difficulty, float x, float z, bool wall, string tag)
    {
        using var server = new RecordingServer();
        using var f = new EnemyFixture((int)difficulty);
        f.HoldStill();
        f.Connect(server);
        f.Step();
        // Halfway between the enemy at the origin and the player: for z = 1.5 the screen stands at
        // 0.75.
        if (wall) f.AddScreen(z / 2);
        var player = f.AddPlayer(x, z, id: 5);
        player.Tag = tag;

        f.Enemy.CheckPlayerDeath(player);
        // No packet is expected, so there is nothing to wait for; a fixed stretch of stepping
        // gives a wrong one time to arrive.
        f.StepFor(150);

        // A catch would have replaced the tag, so this shows that the player was left alone
        // locally as well as on the wire.
        Assert.True(tag == player.Tag, what);
        Assert.Empty(Kills(server));
        Assert.Empty(GameCodes(server));
    }

    [Fact]
    public void A_standing_enemy_sends_nothing_and_a_tiny_turn_is_sent_where_a_tiny_step_is_not()
    {
        using var server = new RecordingServer();
        using var f = new EnemyFixture(enemyAt: new Vector3(1, 0, 1));
        f.HoldStill();
        f.Connect(server);
        f.Enemy.StartEnemy();
        f.StepFor(150);
        // The scene position counts as known from the start: nothing has moved since.
        Assert.Empty(Positions(server));
        Assert.Empty(Rotations(server));

        // Near 1 neighbouring floats lie about 0.00000012 apart, so this step does change the
        // stored position. That no packet follows is therefore due to how the enemy compares
        // positions, not to rounding.
        f.Enemy.Transform.Position += new Vector3(0.000001f, 0, 0);
        f.Enemy.enemyBody!.LocalEulerAngles = new Vector3(0, 0.001f, 0);
        // Guards the test itself: if so small an angle were lost when stored, the check for a
        // rotation packet would mean nothing.
        Assert.NotEqual(0f, f.Enemy.enemyBody.LocalEulerAngles.Y);
        f.StepFor(150);

        Assert.True(server.WaitFor(s => Rotations(s).Count >= 1));
        var r = Assert.Single(Rotations(server));
        Assert.True(r.IsEnemy);
        // Compared with the angle read back and not with 0.001, since storing it may have rounded
        // it.
        Assert.Equal(f.Enemy.enemyBody.LocalEulerAngles.Y, r.Rotation);
        Assert.Empty(Positions(server));

        // One move and then standing: whichever loop ticks first, the move reaches the others.
        f.Enemy.Transform.Position = new Vector3(1.5f, 0, 1);
        f.StepUntil(() => Positions(server).Count >= 1, "a position packet");
        // Steps past the first packet, so that a position repeated while the enemy stands would
        // break the Single check.
        f.StepFor(50);
        var p = Assert.Single(Positions(server));
        Assert.True(p.IsEnemy);
        Assert.Equal((1.5f, 0f, 1f), (p.PosX, p.PosY, p.PosZ));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_start_runs_its_own_pair_of_send_loops(int starts)
    {
        using var server = new RecordingServer();
        using var f = new EnemyFixture(enemyAt: new Vector3(1, 0, 1));
        f.HoldStill();
        f.Enemy.movementPacketSendInterval = 0.1f;
        f.Enemy.rotationPacketSendInterval = 0.1f;
        f.Connect(server);
        // The second pair half an interval after the first, so their ticks fall on different frames.
        while ((f.Runtime.Time.FrameCount - f.CreatedFrame) % 6 != 2) f.Step();
        f.Enemy.StartEnemy();
        if (starts == 2)
        {
            f.StepFrames(3);
            f.Enemy.StartEnemy();
        }
        f.StepFor(50);
        // Packets sent up to here are subtracted later, so the start of the loops does not count
        // towards the result.
        int before = Positions(server).Count;
        int rotationsBefore = Rotations(server).Count;

        for (int i = 0; i < 60; i++)
        {
            // Moves and turns in every frame, so each tick of a loop finds a change; a standing
            // enemy would send nothing.
            f.Enemy.Transform.Position += new Vector3(0.01f, 0, 0);
            f.Enemy.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
            f.Step();
        }
        f.StepFor(100);

        int sent = Positions(server).Count - before;
        int turned = Rotations(server).Count - rotationsBefore;
        // An interval of 0.1 s is six frames, so 60 frames give about ten packets per loop. The
        // range allows two either way for each start: 8 to 12 for one, 16 to 24 for two.
        Assert.InRange(sent, 8 * starts, 12 * starts);
        Assert.InRange(turned, 8 * starts, 12 * starts);
    }

    [Fact]
    public void Animation_changes_are_sent_online_and_never_in_single_player()
    {
        using var server = new RecordingServer();
        using var f = new EnemyFixture();
        f.HoldStill();
        f.Connect(server);
        f.Enemy.StartEnemy();
        f.Step();
        f.Enemy.agent!.IsStopped = false;
        f.Enemy.animator!.SetInteger(AI.AnimationIndex, 1);
        f.Enemy.LerpAndAnimationController();
        Assert.True(server.WaitFor(s => Animations(s).Count >= 1));
        var a = Assert.Single(Animations(server));
        Assert.Equal((1, true), (a.AnimationID, a.IsEnemy));
        Assert.True(f.Host.LogContains("sent"));

        // Switched on while the connection is still up, so the silence that follows comes from
        // this flag and not from a missing server. The flag is static; the fixture clears it again
        // when disposed.
        GameManager.SinglePlayer = true;
        f.Enemy.animator.SetInteger(AI.AnimationIndex, 0);
        f.Enemy.LerpAndAnimationController();
        f.StepFor(100);
        Assert.Single(Animations(server));
    }

    [Fact]
    public void The_animation_is_resent_once_ten_seconds_after_creation_even_by_a_follower()
    {
        using var server = new RecordingServer();
        using var f = new EnemyFixture();
        f.Connect(server);
        f.Enemy.animator!.SetInteger(AI.AnimationIndex, 1);
        // Connecting has already used some game time, so it is subtracted: this stops 0.1 s short
        // of the resync, and the 0.2 s stepped below carry the clock past it.
        f.StepSeconds(AI.AnimationResyncSeconds - f.Now - 0.1);
        // Here the wait has to run out: false means that no animation packet came within the
        // limit.
        Assert.False(server.WaitFor(s => Animations(s).Count > 0, 100));

        f.StepSeconds(0.2);
        Assert.True(server.WaitFor(s => Animations(s).Count >= 1));
        f.StepSeconds(2);
        Assert.False(server.WaitFor(s => Animations(s).Count > 1, 100));
        Assert.Equal(1, Assert.Single(Animations(server)).AnimationID);
    }

    [Fact]
    public void A_follower_holds_the_scene_pose_until_the_first_enemy_packet_and_ignores_player_packets()
    {
        using var server = new RecordingServer();
        using var f = new EnemyFixture(enemyAt: new Vector3(2, 0, -1), enemyYaw: 40);
        f.Enemy.movementLerpSpeed = 60f;
        f.Enemy.rotationLerpSpeed = 60f;
        f.Connect(server);
        f.StepSeconds(1);
        Assert.Equal(new Vector3(2, 0, -1), f.Enemy.Transform.Position);
        Assert.Equal(40f, f.Enemy.Transform.EulerAngles.Y, 3);

        // These packets carry the same PlayerID, 3, as the enemy packets below, so only IsEnemy
        // can decide which are taken.
        server.Send(PacketTypes.Type.RPC_PlayerPosition, new PacketsRPC.RPC_PlayerPosition { PlayerID = 3, PosX = 9, PosY = 0, PosZ = 9, IsEnemy = false });
        server.Send(PacketTypes.Type.RPC_PlayerRotation, new PacketsRPC.RPC_PlayerRotation { PlayerID = 3, Rotation = 170, IsEnemy = false });
        server.Send(PacketTypes.Type.RPC_PlayerAnimation, new PacketsRPC.RPC_PlayerAnimation { PlayerID = 3, AnimationID = 1, IsEnemy = false });
        f.StepFor(150);
        Assert.Equal(new Vector3(2, 0, -1), f.Enemy.Transform.Position);
        Assert.Equal(40f, f.Enemy.Transform.EulerAngles.Y, 3);
        Assert.Equal(0, f.Enemy.animator!.GetInteger(AI.AnimationIndex));

        server.Send(PacketTypes.Type.RPC_PlayerPosition, new PacketsRPC.RPC_PlayerPosition { PlayerID = 3, PosX = 4, PosY = 0, PosZ = 3, IsEnemy = true });
        server.Send(PacketTypes.Type.RPC_PlayerRotation, new PacketsRPC.RPC_PlayerRotation { PlayerID = 3, Rotation = -90, IsEnemy = true });
        server.Send(PacketTypes.Type.RPC_PlayerAnimation, new PacketsRPC.RPC_PlayerAnimation { PlayerID = 3, AnimationID = -1, IsEnemy = true });
        // Waits for the effects of the last two packets sent; the step after it gives the follower
        // a frame to apply the pose.
        f.StepUntil(() => f.Enemy.nonLocalPlayerRotation == -90 && f.Enemy.animator.GetInteger(AI.AnimationIndex) == -1, "the enemy's packets");
        f.Step();
        // Frame time x lerp rate is 1: the pose is reached in one frame.
        Assert.Equal(new Vector3(4, 0, 3), f.Enemy.Transform.Position);
        // The -90 sent and the 270 read back are the same heading, one full turn apart.
        Assert.Equal(270f, f.Enemy.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_follower_moves_part_of_the_way_each_frame_at_a_low_rate()
    {
        using var f = new EnemyFixture();
        f.Enemy.movementLerpSpeed = 6f;
        // The target is written straight into the field, so this test needs no server.
        f.Enemy.nonLocalPlayerPosition = new Vector3(0, 0, 10);
        f.Step();
        // A rate of 6 over a frame of 1/60 s gives a factor of 0.1, so the first frame covers 1 of
        // the 10 units.
        Assert.Equal(10f * 0.1f, f.Enemy.Transform.Position.Z, 4);
    }
}
