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
    /// <summary>Frames a mouse move may take to show in the view before the next one is sent.</summary>
    private const int SettleFrames = 4;
    private float _yawPerPixel = 1f, _pitchPerPixel = 1f;
    private bool _learnedYaw, _learnedPitch;
    private float _lastYaw, _lastPitch, _sentX, _sentY, _turnedYaw, _turnedPitch;
    private int _sinceSent = SettleFrames;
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
    /// <remarks>
    /// A mouse move shows in the view a frame or two later, so one move is sent and then watched until it
    /// has turned the view (or a few frames passed); sending every frame would pile moves up and overshoot.
    /// </remarks>
    public (float Yaw, float Pitch) Aim(Vector3 viewForward, float wantYaw, float wantPitch)
    {
        float yaw = YawOf(viewForward), pitch = PitchOf(viewForward);
        if (_haveLast)
        {
            _turnedYaw += Wrap(yaw - _lastYaw);
            _turnedPitch += pitch - _lastPitch;
        }
        _lastYaw = yaw;
        _lastPitch = pitch;
        _haveLast = true;
        float ey = Wrap(wantYaw - yaw), ep = wantPitch - pitch;

        _sinceSent++;
        bool yawShown = MathF.Abs(_sentX) < 0.5f || MathF.Abs(_turnedYaw) >= 0.8f * MathF.Abs(_sentX * _yawPerPixel);
        bool pitchShown = MathF.Abs(_sentY) < 0.5f || MathF.Abs(_turnedPitch) >= 0.8f * MathF.Abs(_sentY * _pitchPerPixel);
        if (_sinceSent < SettleFrames && !(yawShown && pitchShown)) return (ey, ep);
        Learn();

        float dx = MathF.Abs(ey) < 0.3f ? 0 : ey * 0.9f / _yawPerPixel;
        float dy = MathF.Abs(ep) < 0.3f ? 0 : ep * 0.9f / _pitchPerPixel;
        // Until the turn per pixel is known, small moves: a guess too low would spin the view round.
        float maxX = _learnedYaw ? MaxPixels : 8f, maxY = _learnedPitch ? MaxPixels : 8f;
        dx = MathF.Round(Math.Clamp(dx, -maxX, maxX));
        dy = MathF.Round(Math.Clamp(dy, -maxY, maxY));
        if (dx != 0 || dy != 0) Scripted.MoveMouse(Input.MousePosition + new Vector2(dx, dy));
        _sentX = dx;
        _sentY = dy;
        _turnedYaw = _turnedPitch = 0;
        _sinceSent = 0;
        return (ey, ep);
    }

    private void Learn()
    {
        if (MathF.Abs(_sentX) >= 2f && MathF.Abs(_turnedYaw) > 0.05f)
        {
            _yawPerPixel = Blend(_yawPerPixel, _turnedYaw / _sentX, _learnedYaw);
            _learnedYaw = true;
        }
        if (MathF.Abs(_sentY) >= 2f && MathF.Abs(_turnedPitch) > 0.05f)
        {
            _pitchPerPixel = Blend(_pitchPerPixel, _turnedPitch / _sentY, _learnedPitch);
            _learnedPitch = true;
        }
    }

    private static float Blend(float old, float seen, bool known)
    {
        // The first reading and a wrong sign are taken at once; later sizes are eased in, so one odd frame
        // (a clamp at the pitch limit) cannot throw the aim.
        if (!known || MathF.Sign(seen) != MathF.Sign(old)) return MathF.Abs(seen) < 0.005f ? MathF.Sign(seen) * 0.005f : seen;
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
