using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;

namespace Manor.Game.Bot;

/// <summary>
/// Turns the view and walks through the same keys and mouse a player uses. How far a mouse pixel turns
/// the view is learned while playing (sensitivity, inversion), so no setting of the game is read.
/// </summary>
public sealed class BotSteering
{
    private const float MaxPixels = 160f;
    private float _yawPerPixel = 0.2f, _pitchPerPixel = 0.2f;
    private float _lastYaw, _lastPitch, _sentX, _sentY;
    private bool _haveLast;
    private readonly HashSet<Key> _held = new();

    private static ScriptedInput Scripted => Runtime.Current.GetSystem<InputSystem>().Scripted;

    public static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    public static float PitchOf(Vector3 forward) => -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;

    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    /// <summary>Turns toward the wanted yaw and pitch (degrees; pitch positive looks down); the remaining errors.</summary>
    public (float Yaw, float Pitch) Aim(Vector3 viewForward, float wantYaw, float wantPitch)
    {
        float yaw = YawOf(viewForward), pitch = PitchOf(viewForward);
        Learn(yaw, pitch);
        float ey = Wrap(wantYaw - yaw), ep = wantPitch - pitch;
        float dx = Math.Clamp(ey * 0.6f / _yawPerPixel, -MaxPixels, MaxPixels);
        float dy = Math.Clamp(ep * 0.6f / _pitchPerPixel, -MaxPixels, MaxPixels);
        if (MathF.Abs(ey) < 0.3f) dx = 0;
        if (MathF.Abs(ep) < 0.3f) dy = 0;
        var input = Scripted;
        input.MoveMouse(Input.MousePosition + new Vector2(dx, dy));
        _sentX = dx;
        _sentY = dy;
        _lastYaw = yaw;
        _lastPitch = pitch;
        _haveLast = true;
        return (ey, ep);
    }

    private void Learn(float yaw, float pitch)
    {
        if (!_haveLast) return;
        float turnedYaw = Wrap(yaw - _lastYaw), turnedPitch = pitch - _lastPitch;
        if (MathF.Abs(_sentX) > 2f && MathF.Abs(turnedYaw) > 0.05f) _yawPerPixel = Blend(_yawPerPixel, turnedYaw / _sentX);
        if (MathF.Abs(_sentY) > 2f && MathF.Abs(turnedPitch) > 0.05f) _pitchPerPixel = Blend(_pitchPerPixel, turnedPitch / _sentY);
    }

    private static float Blend(float old, float seen)
    {
        // A wrong sign is learned at once; a size is eased in, so one odd frame cannot throw the aim.
        if (MathF.Sign(seen) != MathF.Sign(old)) return seen;
        float next = old * 0.7f + seen * 0.3f;
        return MathF.Abs(next) < 0.005f ? MathF.Sign(next) * 0.005f : next;
    }

    public void Hold(Key key, bool down)
    {
        var input = Scripted;
        if (down && _held.Add(key)) input.HoldKey(key);
        else if (!down && _held.Remove(key)) input.ReleaseKey(key);
    }

    public void Press(Key key) => Scripted.PressKey(key);

    public void ReleaseAll()
    {
        foreach (var key in _held) Scripted.ReleaseKey(key);
        _held.Clear();
    }
}
