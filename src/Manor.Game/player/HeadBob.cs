/*
 * Moves the camera each frame part of the way towards the head node plus a wave offset, both in
 * world space. CharacterControl supplies the speed, which sets the wave's size and whether it
 * runs, and the crouch flag, which picks the easing weight.
 */
using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Player;

/// <summary>Sways the first-person camera about the head node while the player walks, more slowly when crouched.</summary>
public class HeadBob : Component
{
    public Transform? headTransform;
    public Transform? cameraTransform;
    public float bobFrequency = 5f;
    public float bobHorizontalAmplitude = 0.025f;
    public float bobVerticalAmplitude = 0.025f;
    public float headBobSmoothing = 0.0035f;
    public float crouchSmoothing = 0.001f;
    public bool isWalking;
    public float walkingTime;
    public Vector3 targetCameraPosition;
    public CharacterControl? playerController;

    protected override void OnStart() => playerController = GetComponent<CharacterControl>();

    protected override void OnUpdate()
    {
        if (playerController is null || headTransform is null || cameraTransform is null) return;
        // Overwritten every frame, so the amplitudes set on the fields don't last: speed 3 gives
        // 0.3.
        bobHorizontalAmplitude = playerController.curSpeedX / 10f;
        bobVerticalAmplitude = playerController.curSpeedX / 10f;
        isWalking = playerController.curSpeedX != 0;
        walkingTime = isWalking ? walkingTime + Time.DeltaTime : 0f;
        targetCameraPosition = headTransform.Position + CalculateHeadBobOffset(walkingTime);
        float weight = Math.Clamp(playerController.isCroch ? crouchSmoothing : headBobSmoothing, 0f, 1f);
        var position = Vector3.Lerp(cameraTransform.Position, targetCameraPosition, weight);
        // Easing covers just a fraction of the gap per frame (0.0035 of it when upright), so this
        // snap ends the approach.
        if (Vector3.Distance(position, targetCameraPosition) <= 0.001f) position = targetCameraPosition;
        cameraTransform.Position = position;
    }

    public Vector3 CalculateHeadBobOffset(float t)
    {
        if (t <= 0 || headTransform is null) return Vector3.Zero;
        // The vertical wave has twice the sideways frequency, giving two rises per full left-right
        // sway.
        return headTransform.Right * (MathF.Sin(t * bobFrequency) * bobHorizontalAmplitude)
            + headTransform.Up * (MathF.Cos(2 * t * bobFrequency) * bobVerticalAmplitude);
    }
}
