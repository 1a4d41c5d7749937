/*
 * Drives the movement, look and head-bob components on a small headless scene and compares their
 * public state with worked values. The constructor builds a floor and a body with a camera for
 * each test case, then runs one frame so the components start. Many tests then set the input axes
 * and call Step on the control with a chosen time step, while others advance the whole host. Game
 * statics are reset before and after, because they outlive a single host.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Tests.Support;
using Manor.Testing;

namespace Manor.Game.Tests.Player;

/// <summary>First-person movement: the stick, the look limits, crouching, footsteps and the animation codes.</summary>
public sealed class MovementTests : IDisposable
{
    private readonly TestHost _host = new(seed: 5);
    private readonly CharacterControl _control;
    private readonly Animator _animator;
    private readonly PlayerActions _actions;

    public MovementTests()
    {
        GameStatics.Reset();
        using (_host.Runtime.BeginBuild())
        {
            var floor = new SceneObject("Floor");
            // Half a unit down with a height scale of 1 puts the top of a unit box at y = 0, where
            // the body starts.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(40, 1, 40);
            floor.AddComponent<BoxCollider>();

            var body = new SceneObject("Body");
            var mover = body.AddComponent<CharacterController>();
            mover.Center = new Vector3(0, 0.9f, 0);
            _actions = body.AddComponent<PlayerActions>();
            _control = body.AddComponent<CharacterControl>();
            _control.footstepsClip = PlayerTemplate.FootstepClips;
            _control.footStepAudio = body.AddComponent<Engine.Audio.AudioSource>();
            // The mount sits between body and camera so their motions stay apart: crouching lowers
            // the mount, looking sideways in a bed turns it, and pitch goes to the camera alone.
            var mount = new SceneObject("Mount", body.Transform);
            mount.Transform.LocalPosition = new Vector3(0, CharacterControl.StandingHeight, 0);
            _control.playerCamera = new SceneObject("Camera", mount.Transform).AddComponent<Camera>();
            _animator = body.AddComponent<Animator>();
            _control.anim = _animator;
        }
        // Must be set before the first Step, since the control copies it into lookSpeed when it
        // starts. The look tests work out their angles from 0.5.
        _host.Runtime.Settings.SetFloat("Sens", 0.5f);
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first, so anything its shutdown leaves in the statics is cleared
        // afterwards.
        _host.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Each row is a push followed by the expected direction. (1, 1) is longer than one and shrinks
    /// to about 0.707 on each axis, (0.3, -0.4) has length 0.5 and is kept, and a zero push must
    /// stay zero.
    /// </summary>
    public static TheoryData<float, float, float, float> StickPushes => new()
    {
        { 1, 1, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f) },
        { 3, 0, 1, 0 },
        { 0.3f, -0.4f, 0.3f, -0.4f },
        { 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(StickPushes))]
    public void The_stick_never_gives_more_than_length_one_and_keeps_a_push_inside_the_circle(float x, float y, float ex, float ey)
    {
        var stick = new SceneObject("Stick").AddComponent<JoyStick>();
        stick.SetDirection(new Vector2(x, y));
        Assert.Equal(ex, stick.InputDirection.X, 5);
        Assert.Equal(ey, stick.InputDirection.Y, 5);
        Assert.True(stick.InputDirection.Length() <= 1.00001f);
        Assert.Equal(0, stick.InputDirection.Z);
    }

    [Fact]
    public void Sensitivity_is_read_when_the_component_starts()
    {
        Assert.Equal(0.5f, _control.lookSpeed);
        // A change during play has no effect on a control that has already started.
        _host.Runtime.Settings.SetFloat("Sens", 3f);
        _host.Step();
        Assert.Equal(0.5f, _control.lookSpeed);
    }

    [Theory]
    [InlineData(10_000f)]
    [InlineData(-10_000f)]
    [InlineData(70f)]
    public void Pitch_stays_within_the_limit_however_far_the_finger_moves(float lookY)
    {
        // The look axis is added on every step without scaling by time. With 70, the first step
        // gives -35 and the second would give -70, so the limit of -45 applies to the accumulated
        // pitch.
        _control.LookAxis = new Vector2(0, lookY);
        _control.Step(1f / 60, running: false);
        _control.Step(1f / 60, running: false);
        Assert.InRange(_control.rotationX, -45f, 45f);
        float expected = Math.Clamp(-lookY * 0.5f * 2, -45f, 45f);
        Assert.Equal(expected, _control.rotationX, 3);
        var pitch = MathX.ToEuler(_control.playerCamera!.Transform.LocalRotation).X;
        // Euler angles are compared in the 0 to 360 range, so a pitch of -45 reads as 315.
        Assert.Equal(MathX.Wrap360(expected), pitch, 1);
    }

    [Fact]
    public void Looking_sideways_turns_the_body_and_in_a_bed_the_camera_mount_instead()
    {
        _control.LookAxis = new Vector2(60, 0);
        _control.Step(1f / 60, running: false);
        Assert.Equal(30f, _control.Transform.EulerAngles.Y, 2);

        // The look axis is still 60, so this step adds another 60 * 0.5 = 30 degrees. They must go
        // to the mount and leave the body at 30.
        _control.Bed = true;
        _control.Step(1f / 60, running: false);
        Assert.Equal(30f, _control.Transform.EulerAngles.Y, 2);
        Assert.Equal(30f, _control.CameraMount!.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// Columns are bed, fainted, crouched, forward and the expected code. The first state that
    /// holds wins: bed gives -3 whatever else is set, and fainted while crouched gives 6, not 4.
    /// Below bed, the sign of forward picks among three codes.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, int> CodeTable => new()
    {
        { true, true, true, 1, -3 }, { true, false, false, -1, -3 }, { true, false, false, 0, -3 },
        { false, true, true, 1, 6 }, { false, true, false, -1, 7 }, { false, true, true, 0, 8 },
        { false, false, true, 1, 4 }, { false, false, true, -1, -2 }, { false, false, true, 0, 5 },
        { false, false, false, 2.5f, 1 }, { false, false, false, -0.1f, -1 }, { false, false, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(CodeTable))]
    public void Animation_codes_follow_the_table_from_the_top_row_down(bool bed, bool fainted, bool crouched, float forward, int code)
    {
        Assert.Equal(code, CharacterControl.CodeFor(bed, fainted, crouched, forward));

        _control.Bed = bed;
        _actions.isCons = fainted;
        _control.isCroch = crouched;
        // Only the sign of forward matters, so 2.5 becomes a push of 0.5 and must yield the same
        // code through Step as through CodeFor.
        _control.RunAxis = new Vector2(0, Math.Sign(forward) * 0.5f);
        _control.Step(1f / 60, running: false);
        Assert.Equal(code, _animator.GetInteger("life"));
    }

    [Fact]
    public void Crouching_lowers_the_eyes_and_slows_the_walk_and_standing_restores_height_and_the_standing_speed()
    {
        Assert.Equal(7.5f, _control.walkingSpeed);
        _control.crouch();
        Assert.True(_control.isCroch);
        Assert.Equal(CharacterControl.CrouchedHeight, _control.CameraMount!.LocalPosition.Y);
        Assert.Equal(2.0f, _control.walkingSpeed);

        _control.crouch();
        Assert.False(_control.isCroch);
        Assert.Equal(1.672999f, _control.CameraMount.LocalPosition.Y);
        // Standing up sets 4.5, not the 7.5 a fresh control has. Tests that expect 7.5 therefore
        // need a body that has not crouched.
        Assert.Equal(4.5f, _control.walkingSpeed);

        // In a bed the crouch toggle is ignored.
        _control.Bed = true;
        _control.crouch();
        Assert.False(_control.isCroch);
    }

    [Fact]
    public void Walking_moves_the_body_forward_at_its_speed_and_releasing_the_stick_stops_it_at_once()
    {
        _host.StepFrames(10);
        var start = _control.Transform.Position;
        _control.RunAxis = new Vector2(0, 1);
        // Sixty steps of 1/60 make one second, so the distance covered equals the speed.
        for (int i = 0; i < 60; i++) _control.Step(1f / 60, running: false);
        var walked = _control.Transform.Position - start;
        Assert.Equal(7.5f, walked.Z, 0);
        Assert.Equal(0f, walked.X, 2);

        _control.RunAxis = Vector2.Zero;
        var stopped = _control.Transform.Position;
        _control.Step(1f / 60, running: false);
        // The speed drops to zero within the same step, with no slide.
        Assert.Equal(0f, _control.curSpeedX);
        Assert.Equal(stopped.Z, _control.Transform.Position.Z, 3);

        _control.RunAxis = new Vector2(0, 1);
        _control.Step(1f / 60, running: true);
        Assert.Equal(11.5f, _control.curSpeedX);
    }

    [Fact]
    public void Footsteps_sound_walking_forward_or_backward_but_not_strafing_or_crouched_and_wait_between_steps()
    {
        _control.RunAxis = new Vector2(1, 0);
        _control.Step(1f / 60, running: false);
        // footActive is the gate for the next footstep: true means one may sound, and sounding one
        // closes it. A sideways push leaves it open and the animation code at 0, as both follow
        // the forward axis.
        Assert.True(_control.footActive);
        Assert.Equal(0, _animator.GetInteger("life"));

        // The flag is set directly, so height and walking speed stay as they were and only the
        // crouch check is tested.
        _control.isCroch = true;
        _control.RunAxis = new Vector2(0, 1);
        _control.Step(1f / 60, running: false);
        Assert.True(_control.footActive);

        _control.isCroch = false;
        _control.RunAxis = new Vector2(0, -1);
        _control.Step(1f / 60, running: false);
        Assert.False(_control.footActive);
        Assert.Equal(-1, _animator.GetInteger("life"));
        Assert.NotNull(_control.footStepAudio!.Clip);

        // Standing still while the gate is closed, so no later step closes it again.
        _control.RunAxis = Vector2.Zero;
        // The gate is still closed after 0.5 seconds and open by 0.7, which brackets the wait
        // between steps.
        _host.StepSeconds(0.5);
        Assert.False(_control.footActive);
        _host.StepSeconds(0.2);
        Assert.True(_control.footActive);
    }

    [Fact]
    public void In_a_bed_the_body_stays_put_while_the_fall_speed_still_grows()
    {
        _control.Bed = true;
        _control.RunAxis = new Vector2(0, 1);
        var start = _control.Transform.Position;
        float fall = _control.moveDirection.Y;
        _control.Step(0.1f, running: false);
        _control.Step(0.1f, running: false);
        // The stick is pushed forward for both steps, yet the position must match exactly.
        Assert.Equal(start, _control.Transform.Position);
        Assert.True(_control.moveDirection.Y < fall || _control.characterController!.IsGrounded);
    }

    [Fact]
    public void Head_bob_sways_while_walking_and_settles_on_the_head_when_still()
    {
        var bob = _control.Owner.AddComponent<HeadBob>();
        bob.headTransform = _control.CameraMount;
        bob.cameraTransform = _control.playerCamera!.Transform;
        // With smoothing at 1 the camera reaches its target in one frame, which the exact
        // comparison after a single idle step relies on.
        bob.headBobSmoothing = 1f;
        _host.Step();

        var camera = bob.cameraTransform;
        var head = bob.headTransform!;
        _control.RunAxis = new Vector2(0, 1);
        float largest = 0;
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            // The sway passes through small offsets as it swings, so the largest distance over 30
            // frames is kept instead of the last.
            largest = MathF.Max(largest, Vector3.Distance(camera.Position, head.Position));
        }
        Assert.True(bob.isWalking);
        // The amplitude follows the current speed: walking at 7.5 gives 0.75.
        Assert.Equal(_control.curSpeedX / 10f, bob.bobVerticalAmplitude);
        Assert.True(largest > 0.05f, $"the camera swayed at most {largest}");

        _control.RunAxis = Vector2.Zero;
        _host.Step();
        Assert.False(bob.isWalking);
        Assert.Equal(0f, bob.walkingTime);
        Assert.Equal(head.Position, camera.Position);
        Assert.Equal(Vector3.Zero, bob.CalculateHeadBobOffset(0));
    }

    [Fact]
    public void The_touch_area_follows_its_finger_and_a_finger_past_the_touches_follows_the_mouse()
    {
        var field = new SceneObject("Look").AddComponent<FixedTouchField>();
        _host.Step();
        var input = _host.Runtime.GetSystem<Engine.Input.InputSystem>();
        input.Scripted.TouchDown(0, new Vector2(100, 100));
        _host.Step();
        field.Pressed = true;
        field.PointerId = 0;
        // The field measures y upwards on a 720-high screen while touches count downwards. Moving
        // from 100 to 90 is thus 620 to 630, a distance of +10.
        field.PointerOld = new Vector2(100, 720 - 100);
        input.Scripted.TouchMove(0, new Vector2(130, 90));
        _host.Step();
        Assert.Equal(new Vector2(30, 10), field.TouchDist);

        // No touch has index 5, so the field falls back to the mouse. Setting PointerOld to x =
        // 390 makes the move to 410 count as 20.
        field.PointerId = 5;
        input.Scripted.MoveMouse(new Vector2(400, 300));
        _host.Step();
        field.PointerOld = new Vector2(390, 720 - 300);
        input.Scripted.MoveMouse(new Vector2(410, 300));
        _host.Step();
        Assert.Equal(new Vector2(20, 0), field.TouchDist);

        field.Pressed = false;
        _host.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
    }

    [Fact]
    public void Mouse_look_keeps_its_pitch_within_ninety_degrees_and_turns_the_body()
    {
        var body = new SceneObject("LookBody");
        var head = new SceneObject("Head", body.Transform).AddComponent<MouseLook>();
        head.playerBody = body.Transform;
        _host.Step();
        var input = _host.Runtime.GetSystem<Engine.Input.InputSystem>().Scripted;
        input.MoveMouse(new Vector2(600, 400));
        _host.Step();
        // The first move also turns the body, so the yaw is taken here and only the next 100
        // pixels are measured.
        float yaw = body.Transform.EulerAngles.Y;
        // Moving far up the screen drives the pitch negative until it stops at -90.
        input.MoveMouse(new Vector2(700, 400 - 5000));
        _host.Step();
        Assert.Equal(-90f, head.xRotation);
        Assert.Equal(100 * 2 * MouseLook.PixelsToAxis, body.Transform.EulerAngles.Y - yaw, 2);
    }

    [Fact]
    public void The_keyboard_mover_captures_the_cursor_and_walks_at_its_walking_speed_even_with_shift()
    {
        SC_FPSController mover;
        using (_host.Runtime.BeginBuild())
        {
            var body = new SceneObject("FpsBody");
            body.AddComponent<CharacterController>().Center = new Vector3(0, 0.9f, 0);
            mover = body.AddComponent<SC_FPSController>();
        }
        // Cleared first, so that finding it locked proves the mover captured it.
        Engine.Input.Input.CursorLocked = false;
        _host.StepFrames(10);
        Assert.True(Engine.Input.Input.CursorLocked);
        var input = _host.Runtime.GetSystem<Engine.Input.InputSystem>().Scripted;
        var start = mover.Transform.Position;
        input.HoldKey(Engine.Input.Key.W);
        input.HoldKey(Engine.Input.Key.LeftShift);
        _host.StepFrames(60);
        Assert.Equal(7.5f, mover.Transform.Position.Z - start.Z, 0);
        // The lock is static and GameStatics.Reset does not cover it, so it is released here for
        // later tests.
        Engine.Input.Input.CursorLocked = false;
    }
}
