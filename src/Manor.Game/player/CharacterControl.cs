using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Input;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Frontend;
using Manor.Game.Match;
using Key = Manor.Engine.Input.Key;

namespace Manor.Game.Player;

/// <summary>
/// First-person movement of the local player: walks the body with the character controller from
/// <see cref="RunAxis"/>, turns body and camera from <see cref="LookAxis"/>, crouches, plays footsteps
/// and writes the body's animation code. Authored switched off; only the local body runs it.
/// </summary>
public class CharacterControl : Component
{
    public const float StandingHeight = 1.672999f;
    public const float CrouchedHeight = 1.35f;
    public const float StandingSpeed = 4.5f;
    public const float CrouchedSpeed = 2.0f;
    public const float FootstepGap = 0.62f;
    public const string SensKey = "Sens";

    public float walkingSpeed = 7.5f;
    public float runningSpeed = 11.5f;
    public float gravity = 20f;
    public Camera? playerCamera;
    public float lookSpeed = 2f;
    public float lookXLimit = 45f;
    public Vector2 RunAxis;
    public Vector2 LookAxis;
    public CharacterController? characterController;
    public Vector3 moveDirection;
    public float rotationX;
    public bool canMove = true;
    public float curSpeedX;
    public Animator? anim;
    public bool isCroch;
    public PlayerActions? act;
    public bool footActive = true;
    public AudioSource? footStepAudio;
    public AudioClip[] footstepsClip = [];
    public bool Bed;

    /// <summary>The code written into "life" this frame.</summary>
    public int AnimationCode { get; private set; }

    protected override void OnStart()
    {
        lookSpeed = StoredSettings.GetFloat(SensKey, lookSpeed);
        characterController = GetComponent<CharacterController>();
        act = GetComponent<PlayerActions>();
    }

    protected override void OnUpdate()
    {
        // C and I, and Left Shift to run, unless the player bound them elsewhere in the settings.
        if (KeyBindings.Pressed(GameAction.Crouch))
        {
            if (!Owner.Runtime.GetSystem<Engine.UI.UiSystem>().IsTyping) crouch();
        }
        bool run = KeyBindings.Held(GameAction.Run);
        Step(Time.DeltaTime, run);
    }

    /// <summary>One frame of movement and look with the current axes.</summary>
    public void Step(float deltaTime, bool running)
    {
        var forward = Transform.Forward;
        var right = Transform.Right;
        float speed = running ? runningSpeed : walkingSpeed;
        float sideSpeed;
        if (canMove)
        {
            curSpeedX = speed * RunAxis.Y;
            sideSpeed = speed * RunAxis.X;
        }
        else
        {
            curSpeedX = 0;
            sideSpeed = 0;
        }
        moveDirection.X = forward.X * curSpeedX + right.X * sideSpeed;
        moveDirection.Z = forward.Z * curSpeedX + right.Z * sideSpeed;
        if (characterController is null || !characterController.IsGrounded) moveDirection.Y -= gravity * deltaTime;

        AnimationCode = CodeFor(Bed, act?.isCons ?? false, isCroch, curSpeedX);
        anim?.SetInteger(PlayerAnimationController.LifeParameter, AnimationCode);

        if (curSpeedX != 0 && !isCroch && footActive && footstepsClip.Length > 0)
        {
            var clip = footstepsClip[Rng.Range(0, footstepsClip.Length)];
            if (footStepAudio is not null)
            {
                footStepAudio.Clip = clip;
                footStepAudio.Play();
            }
            StartRoutine(footSteptimer());
        }

        if (!Bed && characterController is not null) characterController.Move(moveDirection * deltaTime);

        if (canMove)
        {
            rotationX = Math.Clamp(rotationX - LookAxis.Y * lookSpeed, -lookXLimit, lookXLimit);
            if (playerCamera is not null) playerCamera.Transform.LocalRotation = MathX.FromEuler(rotationX, 0, 0);
            var yawNode = Bed ? CameraMount ?? Transform : Transform;
            yawNode.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, LookAxis.X * lookSpeed * (MathF.PI / 180f));
        }
    }

    /// <summary>The animation code of a state: the rows are tested from the top, the sign of the forward speed picks the column.</summary>
    public static int CodeFor(bool bed, bool fainted, bool crouched, float forwardSpeed)
    {
        int column = forwardSpeed > 0 ? 0 : forwardSpeed < 0 ? 1 : 2;
        if (bed) return -3;
        if (fainted) return column switch { 0 => 6, 1 => 7, _ => 8 };
        if (crouched) return column switch { 0 => 4, 1 => -2, _ => 5 };
        return column switch { 0 => 1, 1 => -1, _ => 0 };
    }

    /// <summary>The camera's parent, whose height is the eye height.</summary>
    public Transform? CameraMount => playerCamera?.Transform.Parent;

    public void crouch()
    {
        if (Bed) return;
        bool wasCrouched = isCroch;
        isCroch = !isCroch;
        if (CameraMount is { } mount) mount.LocalPosition = new Vector3(0, wasCrouched ? StandingHeight : CrouchedHeight, 0);
        walkingSpeed = wasCrouched ? StandingSpeed : CrouchedSpeed;
    }

    public IEnumerator footSteptimer()
    {
        footActive = false;
        yield return new WaitSeconds(FootstepGap);
        footActive = true;
    }
}
