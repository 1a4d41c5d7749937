/*
 * Checks how cupboards open, close and rattle, both as hinged doors and as drawers. Open toggles
 * the open flag and starts a motion of about a second, so tests step 1.1 seconds before reading
 * the pose. For a hinged cupboard openPos holds angles, for a drawer a local position. One Step
 * runs after setup so that the cupboard can record its closed pose before it is used.
 */
using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Tests.World;

public class CupboardTests
{
    [Fact]
    public void A_hinged_cupboard_turns_to_its_open_pose_and_back()
    {
        using var fx = new WorldFixture();
        var c = fx.MakeCupboard(new Vector3(0, 1, 0), openPos: new Vector3(0, 100, 0), drawer: false);
        fx.Step();
        // The cupboard stands at height 1, yet closePos is zero: for a hinged one it holds the
        // closed angles, not the position.
        Assert.Equal(Vector3.Zero, c.closePos);

        c.Open();
        Assert.True(c.open);
        fx.StepSeconds(1.1);
        Assert.Equal(100f, WorldFixture.Yaw(c.Transform), 1);

        c.Open();
        Assert.False(c.open);
        fx.StepSeconds(1.1);
        Assert.Equal(0f, WorldFixture.Yaw(c.Transform), 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drawer_moves_out_on_the_use_that_finds_it_open_and_two_uses_bring_it_back(bool startsOpen)
    {
        using var fx = new WorldFixture();
        var start = new Vector3(1, 0.8f, 2);
        var outPos = new Vector3(1, 0.8f, 2.4f);
        var c = fx.MakeCupboard(start, openPos: outPos, drawer: true, open: startsOpen);
        fx.Step();

        // A drawer moves by the flag's value before the use. Starting open, the first use moves it
        // out and clears the flag. Starting closed, the first use leaves it in place and sets the
        // flag, and the second moves it out.
        c.Open();
        fx.StepSeconds(1.1);
        Assert.Equal(startsOpen ? outPos : start, c.Transform.LocalPosition);
        Assert.Equal(!startsOpen, c.open);

        c.Open();
        fx.StepSeconds(1.1);
        Assert.Equal(startsOpen ? start : outPos, c.Transform.LocalPosition);

        // Two uses with no time between them toggle the flag twice, and the last motion decides
        // where the drawer ends, so it rests where it was.
        c.Open();
        c.Open();
        fx.StepSeconds(1.1);
        Assert.Equal(startsOpen ? start : outPos, c.Transform.LocalPosition);
        Assert.Equal(startsOpen, c.open);
    }

    [Fact]
    public void A_cupboard_rattle_returns_to_its_closed_yaw_once_for_two_tries()
    {
        using var fx = new WorldFixture();
        var c = fx.MakeCupboard(Vector3.Zero, openPos: new Vector3(0, 90, 0), drawer: false, locked: true);
        // Turned before the first Step, so 40 degrees counts as the closed yaw that the rattle
        // must return to.
        c.Transform.LocalRotation = MathX.FromEuler(0, 40, 0);
        fx.Step();

        c.lockedDoor();
        c.lockedDoor();
        Assert.Equal(1, c.lockIndex);
        fx.StepSeconds(0.75);
        Assert.False(c.lockend);
        Assert.Equal(40f, WorldFixture.Yaw(c.Transform), 2);
    }

    /// <summary>
    /// Both start at a yaw of 25 degrees: Locked brings the drawer to 0 and leaves the hinged
    /// cupboard as it was.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 25f)]
    public void Locked_turns_only_a_drawer_back_square(bool drawer, float expectedYaw)
    {
        using var fx = new WorldFixture();
        var c = fx.MakeCupboard(Vector3.Zero, openPos: new Vector3(0, 0, 0.4f), drawer: drawer);
        c.Transform.LocalRotation = MathX.FromEuler(0, 25, 0);
        fx.Step();

        c.Locked();
        fx.StepSeconds(1.1);

        Assert.Equal(expectedYaw, WorldFixture.Yaw(c.Transform), 2);
    }
}
