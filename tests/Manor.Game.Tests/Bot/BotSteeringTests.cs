using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Game.Bot;

namespace Manor.Game.Tests.Bot;

/// <summary>
/// The aim against a view that turns from the mouse a few frames late and at a sensitivity the bot does
/// not know: it must settle on the wanted heading without spinning past it.
/// </summary>
public class BotSteeringTests
{
    [Theory]
    [InlineData(2.0f, 1, 150f)]
    [InlineData(2.0f, 2, -170f)]
    [InlineData(0.3f, 2, 90f)]
    [InlineData(-1.5f, 1, 60f)] // inverted look
    [InlineData(4.0f, 3, -45f)]
    public void The_view_settles_on_the_wanted_yaw_and_pitch(float degreesPerPixel, int delayFrames, float wantYaw)
    {
        using var rt = Runtime.Create();
        var steer = new BotSteering();
        float yaw = 0, pitch = 0;
        var pending = new Queue<Vector2>();
        for (int i = 0; i < delayFrames; i++) pending.Enqueue(Vector2.Zero);
        float worst = 0;
        const float wantPitch = 20f;
        for (int frame = 0; frame < 240; frame++)
        {
            steer.Aim(Forward(yaw, pitch), wantYaw, wantPitch);
            rt.Step(1f / 60f);
            pending.Enqueue(rt.GetSystem<InputSystem>().MouseDelta);
            var d = pending.Dequeue();
            yaw = BotSteering.Wrap(yaw + d.X * degreesPerPixel);
            pitch = Math.Clamp(pitch + d.Y * MathF.Abs(degreesPerPixel), -45f, 45f);
            if (frame > 120) worst = MathF.Max(worst, MathF.Abs(BotSteering.Wrap(wantYaw - yaw)));
        }
        Assert.True(worst < 1.5f, $"yaw still off by {worst:0.0} degrees after two seconds");
        Assert.InRange(pitch, wantPitch - 1.5f, wantPitch + 1.5f);
    }

    private static Vector3 Forward(float yaw, float pitch)
    {
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }
}
