/*
 * Drives a figure's two sources of movement by animation code and checks what comes out. The
 * constructor builds one stout figure with an Animator and a BodyPose for each test. The first
 * test sets the animator's "life" number and reads its state, and the others call the pose
 * directly and measure the transforms.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Frontend;
using Manor.Game.Match;
using Manor.Game.Scenes;
using Manor.Testing;

namespace Manor.Game.Tests.Match;

/// <summary>The figures of the bodies: each animation code has its pose, and the animator has a state for each.</summary>
public sealed class BodyPoseTests : IDisposable
{
    private readonly TestHost _host = new(seed: 9);
    private readonly Animator _animator;
    private readonly BodyPose _pose;

    public BodyPoseTests()
    {
        // The build scope closes before the first step, so that step runs on a figure with its
        // controller and pose in place.
        using (_host.Runtime.BeginBuild())
        {
            // The stout figure has legs and arms to swing.
            var figure = AvatarSkins.Build(SkinCatalog.Skins.First(static s => s.Shape == SkinCatalog.BodyShape.Stout));
            _animator = figure.AddComponent<Animator>();
            _animator.Controller = PlayerTemplate.Controller;
            _pose = figure.AddComponent<BodyPose>();
        }
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_animation_code_enters_its_own_state()
    {
        var seen = new HashSet<string>();
        foreach (var (state, code) in PlayerTemplate.States)
        {
            _animator.SetInteger("life", code);
            // The new code is only read when the host steps, so the state is checked after it. The
            // codes follow one another on the same animator, so each state is entered from the one
            // before.
            _host.Step();
            Assert.Equal(state, _animator.CurrentState!.Name);
            seen.Add(state);
        }
        // The names go into a set, so two codes sharing a state name would make the count fall
        // short of ten.
        Assert.Equal(10, seen.Count);
    }

    [Theory]
    [InlineData(1, true, 1f)]
    [InlineData(-1, true, 1f)]
    [InlineData(0, false, 1f)]
    [InlineData(4, true, 0.72f)]
    [InlineData(5, false, 0.72f)]
    [InlineData(-3, false, 0f)]
    public void Walking_codes_swing_the_legs_crouching_lowers_the_figure_and_a_bed_hides_it(int code, bool swings, float height)
    {
        var leg = _pose.Transform.Find("LegL")!;
        // Taken before the first Apply, as the angle from which the swing is measured.
        var rest = leg.LocalRotation;
        float largest = 0;
        for (int i = 0; i < 40; i++)
        {
            _pose.Apply(code, 1f / 60);
            // Zero when the leg is at rest, growing as it turns; the absolute value is needed
            // because q and -q are the same rotation. The largest of 40 frames, about 0.67
            // seconds, is kept, since a swinging leg may be passing its rest angle in the last
            // one.
            largest = MathF.Max(largest, 1 - MathF.Abs(Quaternion.Dot(rest, leg.LocalRotation)));
        }
        // A value of 0.001 is a turn of about 5 degrees, so rounding does not count as a swing.
        Assert.Equal(swings, largest > 1e-3f);
        Assert.Equal(height, _pose.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void A_fainted_figure_lies_on_the_floor()
    {
        // A single frame must be enough: the pose is taken at once and not blended in.
        _pose.Apply(8, 1f / 60);
        var up = Vector3.Transform(Vector3.UnitY, _pose.Transform.LocalRotation);
        // The Y of the turned up axis is the cosine of the tilt, so below 0.2 means more than
        // about 78 degrees from upright.
        Assert.True(MathF.Abs(up.Y) < 0.2f, $"the figure's up axis is still {up}");
        Assert.True(_pose.Transform.LocalPosition.Y < 0.5f);
    }
}
