/*
 * Checks a door's swing, slide, sounds and lock rattle by stepping simulated time and reading its
 * pose. Open takes the opener's position, compares it with the door's Forward to choose a side and
 * starts a motion of about a second; Close runs back to the pose recorded when the door was made.
 * IsOpen changes as soon as the call is made, not when the motion ends. The motion stops slightly
 * short of its target, so most poses are compared within a tolerance.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.World;

namespace Manor.Game.Tests.World;

public class DoorTests
{
    /// <summary>
    /// Degrees a finished swing may differ from its target, since the motion ends before its last
    /// step.
    /// </summary>
    private const float Tolerance = 3f;

    /// <summary>
    /// The swing adds 90 degrees on the first side and subtracts 90 on the other, wrapped to
    /// 0..360. A door at 120 ends at 210 or 30, and one at 0 with the opener on the other side ends
    /// at 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 90f)]      // opener on the side the right axis points to
    [InlineData(0f, -1f, 270f)]    // the other side
    [InlineData(0f, 0f, 90f)]      // on the pivot: counts as the first side
    [InlineData(120f, 1f, 210f)]
    [InlineData(120f, -1f, 30f)]
    [InlineData(300f, -1f, 210f)]
    public void Swings_away_from_the_opener(float doorYaw, float side, float expectedYaw)
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(new Vector3(2, 0, 3), doorYaw);
        // The eye height is scaled by the side too, so a side of 0 puts the opener exactly on the
        // pivot.
        var opener = door.Transform.Position + door.Forward * (2f * side) + new Vector3(0, 1.6f, 0) * MathF.Abs(side);

        door.Open(opener);
        Assert.True(door.IsOpen);
        fx.StepSeconds(1.1);

        // Compared as an angle difference, so a yaw just across the 0/360 seam still counts as
        // near.
        Assert.InRange(Math.Abs(WorldFixture.AngleDiff(WorldFixture.Yaw(door.Transform), expectedYaw)), 0, Tolerance);
        Assert.Equal(new Vector3(2, 0, 3), door.Transform.Position);
    }

    [Fact]
    public void A_swing_takes_about_one_second_and_stops_short_of_its_last_step()
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(Vector3.Zero, 0);
        door.Open(door.Forward);

        fx.StepSeconds(0.5);
        float half = WorldFixture.Yaw(door.Transform);
        // Half the time gives about half the swing, 45 degrees, with ten either way.
        Assert.InRange(half, 35f, 55f);
        fx.StepSeconds(0.6);
        float end = WorldFixture.Yaw(door.Transform);
        // From 87 up to 90: the swing may fall short but must not overshoot.
        Assert.InRange(end, 90f - Tolerance, 90f);
        fx.StepSeconds(1);
        // Another second changes nothing, so the small gap to 90 degrees stays.
        Assert.Equal(end, WorldFixture.Yaw(door.Transform), 3);
    }

    [Fact]
    public void Closing_a_half_open_door_reverses_it_and_reopening_picks_the_side_again()
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(Vector3.Zero, 0);
        door.Open(door.Forward * 2);
        fx.StepSeconds(0.5);
        float halfOpen = WorldFixture.Yaw(door.Transform);

        door.Close();
        Assert.False(door.IsOpen);
        fx.StepSeconds(0.25);
        float closing = WorldFixture.Yaw(door.Transform);
        // A quarter of a second into closing, the door is on its way back but not yet shut. It has
        // moved at least a degree from where Close caught it.
        Assert.InRange(closing, 1f, halfOpen - 1f);

        // Reopened at once from the other side: it turns the other way, from where it is.
        door.Open(-door.Forward * 2);
        Assert.True(door.IsOpen);
        fx.StepSeconds(1.1);
        // 270 is the closed yaw of 0 less 90, the opposite side from the first opening.
        Assert.InRange(Math.Abs(WorldFixture.AngleDiff(WorldFixture.Yaw(door.Transform), 270f)), 0, Tolerance);

        door.Close();
        fx.StepSeconds(1.1);
        Assert.InRange(Math.Abs(WorldFixture.AngleDiff(WorldFixture.Yaw(door.Transform), 0f)), 0, Tolerance);
    }

    [Fact]
    public void Open_on_an_open_door_and_close_on_a_closed_one_change_nothing()
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(Vector3.Zero, 0);
        door.Close();
        // No motion was started at all, not even one that ends where it began.
        Assert.Null(door.AnimationRoutine);
        Assert.False(door.IsOpen);

        door.Open(door.Forward);
        fx.StepSeconds(1.1);
        var routine = door.AnimationRoutine;
        float yaw = WorldFixture.Yaw(door.Transform);
        door.Open(-door.Forward);
        fx.StepSeconds(0.5);
        // The same routine object shows that the second Open started no new motion, even though
        // its opener stood on the other side.
        Assert.Same(routine, door.AnimationRoutine);
        Assert.Equal(yaw, WorldFixture.Yaw(door.Transform), 3);
    }

    [Fact]
    public void The_swing_close_plays_the_close_sound_at_its_end_and_the_open_plays_none()
    {
        using var fx = new WorldFixture();
        fx.MakeSource();
        var door = fx.MakeDoor(Vector3.Zero, 0);
        door.Open(door.Forward);
        fx.StepSeconds(1.1);
        Assert.Null(PlayerSource.Source!.Clip);

        door.Close();
        fx.StepSeconds(0.9);
        // Still silent at 0.9 seconds; the sound comes between there and 1.1, when the door meets
        // its frame.
        Assert.Null(PlayerSource.Source.Clip);
        fx.StepSeconds(0.2);
        Assert.Same(WorldFixture.CloseClip, PlayerSource.Source.Clip);

        // Once: the ended motion plays nothing more, and closing a closed door plays nothing.
        PlayerSource.Source.Clip = null;
        fx.StepSeconds(1);
        door.Close();
        fx.StepSeconds(1.2);
        Assert.Null(PlayerSource.Source.Clip);
    }

    [Fact]
    public void A_sliding_door_slides_out_and_back_without_a_sound()
    {
        using var fx = new WorldFixture();
        fx.MakeSource();
        var door = fx.MakeDoor(new Vector3(1, 0, 1), 0);
        // Switched to sliding before the first Open, so the motion uses SlideDirection and
        // SlideAmount instead of an angle.
        door.IsRotatingDoor = false;
        door.SlideDirection = new Vector3(1, 0, 0);
        door.SlideAmount = 2f;

        door.Open(Vector3.Zero);
        fx.StepSeconds(1.1);
        Assert.True(door.IsOpen);
        // The full slide goes from x = 1 to 1 + 2 = 3, and like the swing it may stop slightly
        // short.
        Assert.InRange(door.Transform.Position.X, 2.9f, 3f);
        Assert.Equal(0f, WorldFixture.Yaw(door.Transform), 3);

        door.Close();
        Assert.False(door.IsOpen);
        fx.StepSeconds(1.1);
        Assert.InRange(door.Transform.Position.X, 1f, 1.1f);
        Assert.Null(PlayerSource.Source!.Clip);
    }

    [Fact]
    public void Two_doors_opened_with_the_same_position_turn_to_the_same_side()
    {
        // The opener's client and a receiving client: the same door, the same relayed position.
        using var fx = new WorldFixture();
        var here = fx.MakeDoor(new Vector3(4, 0, 4), 45, name: "Door here");
        var there = fx.MakeDoor(new Vector3(4, 0, 4), 45, name: "Door there");
        foreach (float side in new[] { -1f, 1f })
        {
            // The small sideways offset keeps the opener off the door's axis while leaving it
            // clearly on the chosen side.
            var opener = here.Transform.Position + here.Forward * side * 1.5f + new Vector3(0.3f, 0, 0.2f);
            here.Open(opener);
            there.Open(opener);
            fx.StepSeconds(1.1);
            Assert.Equal(WorldFixture.Yaw(here.Transform), WorldFixture.Yaw(there.Transform), 2);
            here.Close();
            there.Close();
            // Lets both doors finish closing, so the next side starts from the shut pose.
            fx.StepSeconds(1.1);
        }
    }

    [Fact]
    public void The_lock_rattle_shakes_five_times_then_returns_and_ignores_a_second_try()
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(Vector3.Zero, 30, locked: true);

        door.lockedDoor();
        Assert.True(door.lockend);
        Assert.Equal(1, door.lockIndex);
        // Two frames in, the rattle is still running, so the second try must leave lockIndex at 1.
        fx.Step(2);
        door.lockedDoor();
        Assert.Equal(1, door.lockIndex);

        float min = 0, max = 0;
        // Samples each frame and keeps the extremes, because the shake is over too quickly for a
        // single reading to catch its peaks.
        for (int frame = 0; frame < 45; frame++)
        {
            fx.Step();
            float d = WorldFixture.AngleDiff(WorldFixture.Yaw(door.Transform), 30f);
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }
        // The shake is uneven: about 1 degree one way and 2 degrees the other, measured from the
        // resting yaw of 30.
        Assert.InRange(max, 0.8f, 1.05f);
        Assert.InRange(min, -2.05f, -1.8f);
        Assert.False(door.lockend);
        Assert.Equal(0, door.lockIndex);
        Assert.Equal(30f, WorldFixture.Yaw(door.Transform), 2);
        Assert.False(door.IsOpen);

        // With lockend cleared and the count back at 0, the door can rattle again.
        door.lockedDoor();
        Assert.True(door.lockend);
        Assert.Equal(1, door.lockIndex);
    }

    [Fact]
    public void The_closed_pose_is_taken_when_the_door_is_made()
    {
        using var fx = new WorldFixture();
        var door = fx.MakeDoor(new Vector3(1, 2, 3), -90);
        // A yaw of -90 is recorded as 270, within 0..360.
        Assert.Equal(270f, door.StartRotation.Y, 3);
        Assert.Equal(new Vector3(1, 2, 3), door.StartPosition);
        // Forward starts as the door's right axis, so that is the direction which decides the
        // opener's side unless it is set anew.
        Assert.Equal(door.Transform.Right, door.Forward);
        Assert.Empty(door.points);
    }
}
