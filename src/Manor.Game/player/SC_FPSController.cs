/*
 * Turns the key axes into a velocity along the object's own axes each frame, adds jump or gravity,
 * moves the CharacterController, then applies the mouse. Movement comes first, so it uses the
 * facing from before this frame's look. Pitch goes to the camera and yaw to the body, so looking
 * up or down does not tilt the walking direction.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Player;

/// <summary>
/// A keyboard first-person mover for test rooms: walk on the arrow/WASD axes, jump when grounded, look
/// with the mouse. It always walks; the running speed is declared for authoring only.
/// </summary>
public class SC_FPSController : Component
{
    public float walkingSpeed = 7.5f;
    public float runningSpeed = 11.5f;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    public Camera? playerCamera;
    public float lookSpeed = 2f;
    public float lookXLimit = 45f;
    public bool canMove = true;

    private CharacterController? _controller;
    private Vector3 _moveDirection;
    private float _rotationX;

    protected override void OnStart()
    {
        _controller = GetComponent<CharacterController>();
        Input.CursorLocked = true;
    }

    protected override void OnUpdate()
    {
        var axes = MobileInput.KeyAxes();
        var forward = Transform.Forward;
        var right = Transform.Right;
        float speedX = canMove ? walkingSpeed * axes.Y : 0;
        float speedY = canMove ? walkingSpeed * axes.X : 0;
        // Saved because the next assignment overwrites the whole vector; without it a fall would
        // start again from zero each frame.
        float fall = _moveDirection.Y;
        _moveDirection = forward * speedX + right * speedY;
        bool grounded = _controller?.IsGrounded ?? false;
        _moveDirection.Y = Input.GetKey(Key.Space) && canMove && grounded ? jumpSpeed : fall;
        if (!grounded) _moveDirection.Y -= gravity * Time.DeltaTime;
        _controller?.Move(_moveDirection * Time.DeltaTime);
        if (canMove && playerCamera is not null)
        {
            var d = Input.MouseDelta;
            // Pitch is kept as a running total so that the clamp can hold it within lookXLimit, 45
            // degrees either way by default.
            _rotationX = Math.Clamp(_rotationX + d.Y * lookSpeed * MouseLook.PixelsToAxis, -lookXLimit, lookXLimit);
            playerCamera.Transform.LocalRotation = MathX.FromEuler(_rotationX, 0, 0);
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.X * lookSpeed * MouseLook.PixelsToAxis * (MathF.PI / 180f));
        }
    }
}
