/*
 * Each frame turns the camera first, then walks it, then handles the door and flashlight, so a
 * step follows the direction just looked in. It sits on the camera's own object, since it moves
 * that Transform and looks up the Camera there for picking. Yaw and pitch are kept in fields, in
 * degrees, and written back while looking. DemoScene.Build supplies the door, light and sound.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Input;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Desktop.Demo;

/// <summary>
/// Lets the demo room be explored: walk with WASD or the arrows (Shift runs), look by holding the right
/// mouse button (the cursor is captured meanwhile), E or a click on the door swings it, F switches the
/// flashlight. Keys are ignored while an input field has the keyboard.
/// </summary>
public sealed class DemoController : Component
{
    public DemoDoor? Door { get; set; }
    public Light? Flashlight { get; set; }
    public AudioSource? Source { get; set; }
    /// <summary>
    /// Walking limits, with Y holding world Z; the default bounds stay 0.4 inside the demo room's
    /// walls at x ±4 and z -1..9.
    /// </summary>
    public Vector2 RoomMin { get; set; } = new(-3.6f, -0.6f);
    public Vector2 RoomMax { get; set; } = new(3.6f, 8.6f);

    private float _yaw;
    private float _pitch;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        // Angles above 180 become negative so the clamp to -70..70 works: 353 is taken as -7, not
        // cut to 70.
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected override void OnUpdate()
    {
        var input = Owner.Runtime.GetSystem<InputSystem>();
        var ui = Owner.Runtime.GetSystem<UiSystem>();

        bool looking = input.GetMouseButton(Manor.Engine.Input.MouseButton.Right);
        input.CursorLocked = looking;
        if (looking)
        {
            _yaw += input.MouseDelta.X * 0.15f;
            _pitch = Math.Clamp(_pitch + input.MouseDelta.Y * 0.15f, -70f, 70f);
            Transform.EulerAngles = new Vector3(_pitch, _yaw, 0);
        }

        if (!ui.IsTyping)
        {
            Walk(input);
            if (input.GetKeyDown(Key.E)) Door?.Toggle();
            if (input.GetKeyDown(Key.F)) ToggleFlashlight();
        }

        if (input.GetMouseButtonDown(Manor.Engine.Input.MouseButton.Left) && !ui.IsPointerOverUi && Door is not null)
        {
            var cam = GetComponent<Camera>();
            if (cam is not null)
            {
                var ray = cam.ScreenPointToRay(input.MousePosition, input.ScreenWidth, input.ScreenHeight);
                // The collider is on the leaf and DemoDoor on the hinge above it, so the hit is
                // matched through its parents; 6 is the reach.
                if (Manor.Engine.Physics.Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, 6f)
                    && hit.Owner.GetComponentInParent<DemoDoor>() == Door)
                    Door.Toggle();
            }
        }
    }

    public void ToggleFlashlight()
    {
        if (Flashlight is null) return;
        Flashlight.Enabled = !Flashlight.Enabled;
        Source?.PlayOneShot(DemoSounds.Click, 0.6f);
    }

    private void Walk(InputSystem input)
    {
        var move = Vector2.Zero;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) move.Y += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) move.Y -= 1;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) move.X += 1;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) move.X -= 1;
        if (move == Vector2.Zero) return;
        float speed = input.GetKey(Key.LeftShift) ? 4.5f : 2.2f;
        var forward = Transform.Forward with { Y = 0 };
        var right = Transform.Right with { Y = 0 };
        // A view straight up or down leaves no horizontal direction, and normalizing it would give
        // NaN. Otherwise normalizing keeps the pace the same at any pitch.
        if (forward.LengthSquared() < 1e-6f) return;
        var step = (Vector3.Normalize(forward) * move.Y + Vector3.Normalize(right) * move.X) * speed * Time.DeltaTime;
        var p = Transform.Position + step;
        Transform.Position = new Vector3(Math.Clamp(p.X, RoomMin.X, RoomMax.X), p.Y, Math.Clamp(p.Z, RoomMin.Y, RoomMax.Y));
    }
}
