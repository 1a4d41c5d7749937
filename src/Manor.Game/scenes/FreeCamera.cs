using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Scenes;

/// <summary>
/// A flying camera for looking round the manor without a match: W A S D (or the arrows) move along
/// the view, Space and C rise and sink, Shift goes faster; the mouse looks while the cursor is captured
/// (a click in the view captures it, Esc frees it) or while the right button is held. F switches a
/// torch on the camera, Tab jumps to the next of <see cref="Viewpoints"/> (one a room). It passes
/// through walls: it is for inspecting the map.
/// </summary>
public sealed class FreeCamera : Component
{
    public float Speed { get; set; } = 3f;
    public float Sensitivity { get; set; } = 0.15f;
    public Light? Torch { get; set; }

    /// <summary>Places Tab cycles through: position, yaw and pitch in degrees.</summary>
    public IReadOnlyList<(Vector3 Position, float Yaw, float Pitch)> Viewpoints { get; set; } = [];

    private int _viewpoint = -1;

    private float _yaw;
    private float _pitch;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected override void OnUpdate()
    {
        var input = Owner.Runtime.GetSystem<InputSystem>();
        var ui = Owner.Runtime.GetSystem<UiSystem>();
        if (input.GetMouseButtonDown(MouseButton.Left) && !ui.IsPointerOverUi) input.CursorLocked = true;
        if (input.GetKeyDown(Key.Escape)) input.CursorLocked = false;
        if (input.CursorLocked || input.GetMouseButton(MouseButton.Right))
        {
            _yaw += input.MouseDelta.X * Sensitivity;
            _pitch = Math.Clamp(_pitch + input.MouseDelta.Y * Sensitivity, -85f, 85f);
            Transform.EulerAngles = new Vector3(_pitch, _yaw, 0);
        }
        if (ui.IsTyping) return;
        if (input.GetKeyDown(Key.F) && Torch is not null) Torch.Enabled = !Torch.Enabled;
        if (input.GetKeyDown(Key.Tab) && Viewpoints.Count > 0)
        {
            _viewpoint = (_viewpoint + 1) % Viewpoints.Count;
            var (p, yaw, pitch) = Viewpoints[_viewpoint];
            Transform.Position = p;
            _yaw = yaw;
            _pitch = pitch;
            Transform.EulerAngles = new Vector3(_pitch, _yaw, 0);
        }

        var move = Vector3.Zero;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) move += Transform.Forward;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) move -= Transform.Forward;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) move += Transform.Right;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) move -= Transform.Right;
        if (input.GetKey(Key.Space)) move += Vector3.UnitY;
        if (input.GetKey(Key.C)) move -= Vector3.UnitY;
        if (move.LengthSquared() < 1e-6f) return;
        float speed = Speed * (input.GetKey(Key.LeftShift) ? 2.5f : 1f);
        Transform.Position += Vector3.Normalize(move) * speed * Owner.Runtime.Time.UnscaledDeltaTime;
    }
}
