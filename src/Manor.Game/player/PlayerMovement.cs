/*
 * Reads the key axes each frame into inputs and applies them on the fixed step as a velocity and a
 * turn of the body. Until OnStartLocalClient has found a Rigidbody, the fixed step does nothing.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Match;

namespace Manor.Game.Player;

/// <summary>A keyboard mover for a rigid body (a test body without the character controller); only the local body moves.</summary>
public class PlayerMovement : NetworkPlayer
{
    public float moveSpeed = 5f;
    public float turnSpeed = 10f;
    public Rigidbody? rb;
    public Vector3 inputs;

    public override void OnStartLocalClient()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = false;
    }

    protected override void OnUpdate()
    {
        if (!IsLocalPlayer) return;
        var axes = MobileInput.KeyAxes();
        inputs = new Vector3(axes.X, 0, axes.Y);
        Owner.Runtime.Log.Info("sa");
    }

    protected override void OnFixedUpdate()
    {
        if (!IsLocalPlayer || rb is null) return;
        float length = inputs.Length();
        // Dividing by the length keeps diagonals at moveSpeed: (1, 0, 1) becomes about (0.71, 0,
        // 0.71). The whole velocity is replaced, so Y goes to 0 at each step.
        rb.Velocity = (length <= 1e-5f ? Vector3.Zero : inputs / length) * moveSpeed;
        if (inputs.LengthSquared() >= 9.9999994e-11f)
        {
            var body = ObjectsContainer?.PlayerBody ?? Transform;
            var target = MathX.LookRotation(inputs, Vector3.UnitY);
            body.Rotation = Quaternion.Normalize(Quaternion.Lerp(body.Rotation, target, Math.Clamp(turnSpeed * Time.DeltaTime, 0f, 1f)));
        }
    }
}
