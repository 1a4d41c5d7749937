/*
 * Checks the per-body network components against a recording server: what a local body transmits,
 * and which incoming packets a remote body accepts. The online tests start from Online, which
 * loads a match and delivers game data for two players. They then push packets in with Server.Send
 * or Deliver and read the client's own output back from m.Server. Nothing moves on the client
 * unless it is stepped, so those tests step between sending and asserting. The interpolation and
 * lifecycle tests need no connection: they build bare scene objects under a TestHost and call
 * Follow, Init and StopClient directly.
 */
using System.Numerics;
using LiteNetLib;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Game.Tests.Match.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;
using Manor.Testing;

namespace Manor.Game.Tests.Match;

/// <summary>The networked components of a body: what the local one sends and how a remote one follows.</summary>
public sealed class NetworkPlayerTests
{
    /// <summary>
    /// Each entry is identifier, name, skin and x position. Online passes 21 as the local
    /// identifier, which makes 22 the remote body.
    /// </summary>
    private static readonly (ushort, string, byte, float)[] TwoPlayers = [(21, "Local", 1, -1f), (22, "Remote", 3, 1f)];

    /// <summary>
    /// The bodies come into being only once the game data has been handled, so the lookups wait
    /// until two exist. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static MatchFixture Online(out PlayerObjectsContainer local, out PlayerObjectsContainer remote)
    {
        var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(21, TwoPlayers), () => m.Bodies().Count == 2, "the bodies");
        local = m.Body(21)!;
        remote = m.Body(22)!;
        return m;
    }

    /// <summary>
    /// Counts position and yaw packets together, recognised by the packet type in their first byte.
    /// The total runs from the server's start, so callers compare it with an earlier reading.
    /// </summary>
    private static int Movement(MatchFixture m)
        => m.Server.Packets.Count(static p => p.Bytes[0] is (byte)PacketTypes.Type.CMD_PlayerPosition or (byte)PacketTypes.Type.CMD_PlayerRotation);

    [Fact]
    public void A_local_player_who_neither_moves_nor_turns_sends_no_position_or_yaw_and_a_move_is_sent_unreliably()
    {
        using var m = Online(out var local, out _);
        // Let the body settle on the floor first: falling is movement too.
        m.Client.StepFor(500);
        int settled = Movement(m);
        m.Client.StepFor(500);
        Assert.Equal(settled, Movement(m));

        // Changes position and yaw in the same frame, so one packet of each kind is expected: the
        // wait below is for two more than the settled count.
        local.Transform.Position += new Vector3(0.5f, 0, 0);
        local.Transform.LocalRotation *= MathX.FromEuler(0, 15, 0);
        m.Client.StepUntil(() => Movement(m) >= settled + 2, "the movement packets");
        // The newest record is the one that matters, as the fall to the floor may have sent
        // earlier positions.
        var position = m.Server.Records<PacketsCMD.CMD_PlayerPosition>(PacketTypes.Type.CMD_PlayerPosition)[^1];
        Assert.Equal(local.Transform.Position.X, position.PosX, 3);
        Assert.False(position.IsEnemy);
        var rotation = m.Server.Records<PacketsCMD.CMD_PlayerRotation>(PacketTypes.Type.CMD_PlayerRotation)[^1];
        Assert.Equal(local.Transform.LocalEulerAngles.Y, rotation.Rotation, 3);
        // Assert.All passes on an empty sequence, but the [^1] lookup above has already proved
        // that at least one position packet exists.
        Assert.All(m.Server.Packets.Where(static p => p.Bytes[0] == (byte)PacketTypes.Type.CMD_PlayerPosition), static p => Assert.Equal(DeliveryMethod.Unreliable, p.Method));
    }

    [Fact]
    public void A_remote_body_takes_only_its_own_player_s_positions_and_turns_toward_its_yaw()
    {
        using var m = Online(out _, out var remote);
        var transform = remote.GetComponent<NetworkTransform>()!;
        var target = transform.nonLocalPlayerPosition;

        // Three packets that must be ignored: the first names body 22 but has its last flag set,
        // the other two name the local player 21.
        m.Server.Send(PacketTypes.Type.RPC_PlayerPosition, new PacketsRPC.RPC_PlayerPosition(22, 9, 9, 9, true));
        m.Server.Send(PacketTypes.Type.RPC_PlayerPosition, new PacketsRPC.RPC_PlayerPosition(21, 7, 7, 7, false));
        m.Server.Send(PacketTypes.Type.RPC_PlayerRotation, new PacketsRPC.RPC_PlayerRotation(21, 123, false));
        // No condition can be waited for when nothing should change, so the client runs for a
        // fixed span before the target is compared.
        m.Client.StepFor(200);
        Assert.Equal(target, transform.nonLocalPlayerPosition);

        // Deliver waits only for the stored targets to change. The body itself follows over later
        // frames, hence the further stepping before its transform is checked.
        m.Deliver(PacketTypes.Type.RPC_PlayerPosition, new PacketsRPC.RPC_PlayerPosition(22, 2, 0, 5, false), () => transform.nonLocalPlayerPosition == new Vector3(2, 0, 5), "the position");
        m.Deliver(PacketTypes.Type.RPC_PlayerRotation, new PacketsRPC.RPC_PlayerRotation(22, 90, false), () => transform.nonLocalPlayerRotation == 90, "the yaw");
        m.Client.StepFor(600);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 5), remote.Transform.Position) < 0.01f);
        // Zero decimals compares whole degrees, since the yaw approaches 90 gradually.
        Assert.Equal(90f, remote.Transform.EulerAngles.Y, 0);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.99f)]
    public void Remote_interpolation_never_overshoots(float share)
    {
        using var host = new TestHost(seed: 2);
        var body = new SceneObject("Remote").AddComponent<NetworkTransform>();
        body.movementLerpSpeed = 10;
        body.nonLocalPlayerPosition = new Vector3(10, 0, 0);
        // The argument is a frame time, so frame time times rate equals share. With share 0.5 and
        // rate 10 it is 0.05, and the first step covers half the way: x goes from 0 to 5.
        body.Follow(share / body.movementLerpSpeed);
        Assert.Equal(share * 10, body.Transform.Position.X, 3);
        float previous = body.Transform.Position.X;
        for (int i = 0; i < 50; i++)
        {
            body.Follow(share / body.movementLerpSpeed);
            float x = body.Transform.Position.X;
            // Compared without tolerance, so even a rounding error past the target fails. The
            // check below allows equality because the body may stop moving once it has converged.
            Assert.True(x <= 10f, $"overshot to {x}");
            Assert.True(x >= previous);
            previous = x;
        }
    }

    /// <summary>
    /// Covers the upper end of the follow step. With share 3 the frame time is 0.3, and an
    /// unlimited interpolation would carry x from 0 to 9.9 instead of stopping at 3.3.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void With_a_frame_time_times_rate_of_one_or_more_a_remote_body_jumps_onto_its_target(float share)
    {
        using var host = new TestHost(seed: 2);
        var body = new SceneObject("Remote").AddComponent<NetworkTransform>();
        body.movementLerpSpeed = 10;
        body.rotationLerpSpeed = 10;
        body.nonLocalPlayerPosition = new Vector3(3.3f, 1.1f, -7.7f);
        body.nonLocalPlayerRotation = 135;
        body.Follow(share / 10);
        // Exact equality on purpose: the body must take the target value itself. These coordinates
        // have no exact binary form, so a result computed by interpolation could differ in the
        // last digit.
        Assert.Equal(new Vector3(3.3f, 1.1f, -7.7f), body.Transform.Position);
        Assert.Equal(135f, body.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Animation_codes_go_out_when_the_local_animator_enters_a_state_and_a_remote_body_takes_only_its_own()
    {
        using var m = Online(out var local, out var remote);
        var localAnimator = local.GetComponent<PlayerAnimationController>()!.animator!;
        var remoteAnimator = remote.GetComponent<PlayerAnimationController>()!.animator!;
        Assert.NotNull(localAnimator.Controller);

        localAnimator.SetInteger("life", 4);
        // The local movement writes its own code each frame; hold it crouched-forward.
        var control = local.GetComponent<Manor.Game.Player.CharacterControl>()!;
        control.isCroch = true;
        m.Runtime.FindFirst<Manor.Game.Scenes.MatchHud>()!.joyStick!.SetDirection(new Vector2(0, 1));
        m.Client.StepUntil(() => m.Server.Records<PacketsCMD.CMD_PlayerAnimation>(PacketTypes.Type.CMD_PlayerAnimation).Any(static r => r.AnimationID == 4), "the crouch code");
        Assert.Equal("CrouchForward", localAnimator.CurrentState!.Name);

        // The first packet has its last flag set and the second names the local player, so neither
        // 6 nor 7 may end up in the remote animator; only the third, with -1, applies.
        m.Server.Send(PacketTypes.Type.RPC_PlayerAnimation, new PacketsRPC.RPC_PlayerAnimation(22, 6, true));
        m.Server.Send(PacketTypes.Type.RPC_PlayerAnimation, new PacketsRPC.RPC_PlayerAnimation(21, 7, false));
        m.Deliver(PacketTypes.Type.RPC_PlayerAnimation, new PacketsRPC.RPC_PlayerAnimation(22, -1, false), () => remoteAnimator.GetInteger("life") == -1, "the remote code");
        // Deliver returns as soon as the parameter is set. One more step lets the animator enter
        // the matching state and the pose show the code.
        m.Client.Step();
        Assert.Equal("WalkBackward", remoteAnimator.CurrentState!.Name);
        Assert.Equal(-1, remote.GetComponentInChildren<BodyPose>()!.ShownCode);
    }

    [Fact]
    public void Space_wins_the_match_only_behind_the_developer_setting()
    {
        using var m = Online(out _, out _);
        var input = m.Runtime.GetSystem<Engine.Input.InputSystem>();
        input.Scripted.PressKey(Engine.Input.Key.Space);
        m.Client.StepFor(200);
        Assert.DoesNotContain(InfoCodeTypes.Type.CMD_FinishGame, m.Server.InfoCodes());

        // Changed only after the first press has been shown to do nothing, so the setting is the
        // sole difference between the two presses.
        StoredSettings.SetInt(Manor.Game.Frontend.ShopKeys.DevCredits, 1);
        input.Scripted.PressKey(Engine.Input.Key.Space);
        m.Client.StepUntil(() => m.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_FinishGame), "the finish command");
        // Exactly one command for two presses: the earlier one was dropped, not held back until
        // the setting was on.
        Assert.Single(m.Server.InfoCodes(), static c => c == InfoCodeTypes.Type.CMD_FinishGame);
    }

    [Fact]
    public void Init_hands_each_component_its_player_and_stop_runs_the_stop_notifications_of_its_side()
    {
        using var host = new TestHost(seed: 4);
        SceneObject body;
        Recorder recorder;
        using (host.Runtime.BeginBuild())
        {
            body = new SceneObject("Body");
            body.AddComponent<PlayerObjectsContainer>();
            recorder = body.AddComponent<Recorder>();
        }
        recorder.Init(true, 5, "Ana", 2);
        Assert.Equal((true, (ushort)5, "Ana", (byte)2), (recorder.IsLocalPlayer, recorder.PlayerID, recorder.PlayerName, recorder.PlayerSkin));
        Assert.Same(body.GetComponent<PlayerObjectsContainer>(), recorder.ObjectsContainer);
        recorder.StopClient();
        // The same component is started again for the other side, so the notifications must follow
        // the latest Init and not the first.
        recorder.Init(false, 6, "Bo", 0);
        recorder.StopClient();
        // The general start comes before the one for its side, and stopping runs in reverse: side
        // first, then the general stop.
        Assert.Equal(["start", "startLocal", "stopLocal", "stop", "start", "startRemote", "stopRemote", "stop"], recorder.Calls);
    }

    /// <summary>
    /// Notes each notification in the order it arrives, which lets the test compare the whole
    /// sequence at once.
    /// </summary>
    private sealed class Recorder : NetworkPlayer
    {
        public List<string> Calls { get; } = [];
        public override void OnStartClient() => Calls.Add("start");
        public override void OnStartLocalClient() => Calls.Add("startLocal");
        public override void OnStartNonLocalClient() => Calls.Add("startRemote");
        public override void OnStopLocalClient() => Calls.Add("stopLocal");
        public override void OnStopNonLocalClient() => Calls.Add("stopRemote");
        public override void OnStopClient() => Calls.Add("stop");
    }
}
