using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;

namespace Manor.Game.Player;

/// <summary>A plain mouse look for scenes without the touch path: pitch on its own node (within 90 degrees), yaw on the body.</summary>
public class MouseLook : Component
{
    public float sensitivity = 2f;
    public Transform? playerBody;
    public float xRotation;

    /// <summary>Degrees per pixel of mouse movement at sensitivity 1 (the mouse axes count a pixel as a twentieth).</summary>
    public const float PixelsToAxis = 0.05f;

    protected override void OnUpdate()
    {
        var d = Input.MouseDelta;
        float mouseX = d.X * sensitivity * PixelsToAxis;
        float mouseY = -d.Y * sensitivity * PixelsToAxis;
        xRotation = Math.Clamp(xRotation - mouseY, -90f, 90f);
        Transform.LocalRotation = MathX.FromEuler(xRotation, 0, 0);
        if (playerBody is not null) playerBody.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, mouseX * (MathF.PI / 180f));
    }
}
