/*
 * Steps a runtime by a fixed frame time and checks how tweens move, turn, wait, replace one
 * another, chain and fail. A test creates the runtime first, starts tweens through the static
 * Tween class, then drives them with StepFrames, so expected values follow from frame counts: at
 * 60 frames a second, a one second tween needs 60 steps. Completion callbacks write to locals
 * captured by the test, which shows how often and in what order they ran. The easing curves are
 * checked directly, with no runtime.
 */
using System.Numerics;
using Manor.Engine.Tweening;

namespace Manor.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The position is the local one; without a parent it is the world position as well.
    /// </summary>
    private static Transform Leaf(Vector3 position, Transform? parent = null)
    {
        var obj = new SceneObject("Leaf", parent);
        obj.Transform.LocalPosition = position;
        return obj.Transform;
    }

    /// <summary>
    /// The shares are the curve values at t = 0.5. OutQuad gives 1 - 0.5 * 0.5 = 0.75. OutBack
    /// gives 1 - 2.70158 * 0.125 + 1.70158 * 0.25, about 1.0877, which lies beyond the target
    /// because that curve overshoots before it settles.
    /// </summary>
    public static TheoryData<string, bool, float, Ease, float> Moves => new()
    {
        // why, local, duration, ease, expected share of the way at half time
        { "world, default ease", false, 1f, Ease.OutQuad, 0.75f },
        { "local, linear", true, 1f, Ease.Linear, 0.5f },
        { "world, in-out", false, 0.5f, Ease.InOutQuad, 0.5f },
        { "local, out-back overshoots past the middle", true, 2f, Ease.OutBack, 1.0877f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_ends_exactly_on_its_target_and_completes_once(string why, bool local, float duration, Ease ease, float share)
    {
        using var rt = Runtime.Create();
        var parent = Leaf(new Vector3(10, 0, 0));
        // The parent sits at x = 10, so in the local rows the leaf is at world x = 11 and mixing
        // up the two spaces would show.
        var t = Leaf(new Vector3(1, 2, 3), local ? parent : null);
        var start = local ? t.LocalPosition : t.Position;
        var target = new Vector3(4.1f, -2.7f, 0.3f);
        int completed = 0;
        var tween = Tween.Move(t, target, duration, local).SetEase(ease).OnComplete(() => completed++);
        // Rounding absorbs the float error of dividing by 1/60, which a plain cast could turn into
        // one frame too few.
        int frames = (int)MathF.Round(duration / Dt);

        rt.StepFrames(frames / 2, Dt);
        var mid = local ? t.LocalPosition : t.Position;
        Assert.True(Vector3.Distance(Vector3.Lerp(start, target, share), mid) < 1e-3f, $"{why}: {mid}");
        Assert.True(tween.IsPlaying);
        Assert.Equal(0, completed);

        // Stops one frame short of the end (30 + 29 of 60), so the single step after it pins
        // completion to the exact frame.
        rt.StepFrames(frames - frames / 2 - 1, Dt);
        Assert.Equal(0, completed);
        rt.StepFrames(1, Dt);
        Assert.Equal(target, local ? t.LocalPosition : t.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsComplete);

        // Moving the leaf after the end shows that the finished tween no longer writes to it.
        t.LocalPosition = Vector3.Zero;
        rt.StepFrames(30, Dt);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(1, completed);
        Assert.Equal(0, rt.GetSystem<TweenSystem>().ActiveCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_takes_the_short_way_and_ends_on_the_target_rotation(bool local)
    {
        using var rt = Runtime.Create();
        var parent = Leaf(Vector3.Zero);
        parent.LocalEulerAngles = new Vector3(0, 30, 0);
        var t = Leaf(Vector3.Zero, parent);
        // The parent is turned by 30 degrees, so a yaw of 350 is a different orientation in local
        // and in world space.
        if (local) t.LocalEulerAngles = new Vector3(0, 350, 0);
        else t.EulerAngles = new Vector3(0, 350, 0);
        int completed = 0;
        Tween.Rotate(t, new Vector3(0, 10, 0), 1f, local).SetEase(Ease.Linear).OnComplete(() => completed++);

        rt.StepFrames(30, Dt);
        var mid = local ? t.LocalEulerAngles : t.EulerAngles;
        // From 350 to 10 the short way is 20 degrees and passes 0 at half time, while the long way
        // would be at 180. DeltaAngle lets 359.99 count as close to 0.
        Assert.True(MathF.Abs(MathX.DeltaAngle(0, mid.Y)) < 0.05f, $"went the long way: {mid}");

        rt.StepFrames(30, Dt);
        var end = local ? t.LocalRotation : t.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(end, MathX.FromEuler(0, 10, 0))) > 1 - 1e-6f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_silently()
    {
        using var rt = Runtime.Create();
        var t = Leaf(Vector3.Zero);
        int completed = 0;
        var tween = Tween.Move(t, new Vector3(5, 0, 0), 1f).OnComplete(() => completed++);
        rt.StepFrames(10, Dt);

        SceneObject.Destroy(t.Owner);
        // Runs well past the 50 frames the tween had left, so a late completion would be caught.
        rt.StepFrames(120, Dt);

        Assert.False(tween.IsPlaying);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, completed);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("Exception"));
        // Even a completing kill must not run the callback once the tween has ended this way.
        tween.Kill(complete: true);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_second_tween_of_the_same_property_replaces_the_first_without_completing_it()
    {
        using var rt = Runtime.Create();
        var t = Leaf(Vector3.Zero);
        var calls = new List<string>();
        var first = Tween.Move(t, new Vector3(10, 0, 0), 1f).OnComplete(() => calls.Add("first"));
        var turn = Tween.Rotate(t, new Vector3(0, 90, 0), 1f).OnComplete(() => calls.Add("turn"));
        rt.StepFrames(30, Dt);
        var halfway = t.Position;

        // The first move was in world space and this one is in local space, yet it still takes
        // over. The turn drives another property and keeps running.
        var second = Tween.Move(t, new Vector3(0, 0, 10), 1f, local: true).SetEase(Ease.Linear).OnComplete(() => calls.Add("second"));
        Assert.False(first.IsPlaying);
        Assert.True(turn.IsPlaying);

        rt.StepFrames(30, Dt);
        // The replacement starts from where the first one left the leaf.
        Assert.True(Vector3.Distance(Vector3.Lerp(halfway, new Vector3(0, 0, 10), 0.5f), t.Position) < 1e-3f);
        rt.StepFrames(30, Dt);

        // The turn ends at frame 60; the second move, started at frame 30, ends at frame 90.
        Assert.Equal(["turn", "second"], calls);
        Assert.Equal(new Vector3(0, 0, 10), t.LocalPosition);
        Assert.False(first.IsComplete);
    }

    [Fact]
    public void Delay_time_scale_and_kill()
    {
        using var rt = Runtime.Create();
        var t = Leaf(Vector3.Zero);
        int completed = 0;
        var tween = Tween.Move(t, new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);

        rt.StepFrames(15, Dt);
        Assert.Equal(Vector3.Zero, t.Position);
        // Moved during the delay: the motion starts from here.
        t.Position = new Vector3(2, 0, 0);
        // 15 frames use up the rest of the 30 frame delay and 30 more cover half the motion from 2
        // to 6, hence x = 4.
        rt.StepFrames(15 + 30, Dt);
        Assert.Equal(4f, t.Position.X, 3);

        rt.Time.TimeScale = 0f;
        // Ten seconds of frames at time scale 0 add nothing to the tween's own time.
        rt.StepFrames(600, Dt);
        Assert.Equal(4f, t.Position.X, 3);
        rt.Time.TimeScale = 1f;

        // A completing kill jumps to the target and runs the callback; repeating it does nothing.
        tween.Kill(complete: true);
        Assert.Equal(new Vector3(6, 0, 0), t.Position);
        Assert.Equal(1, completed);
        tween.Kill(complete: true);
        Assert.Equal(1, completed);

        var stopped = Tween.Move(t, Vector3.Zero, 1f).OnComplete(() => completed++);
        rt.StepFrames(10, Dt);
        // A plain kill leaves the leaf where it is and skips the callback.
        stopped.Kill();
        var where = t.Position;
        rt.StepFrames(120, Dt);
        Assert.Equal(where, t.Position);
        Assert.Equal(1, completed);

        Assert.Equal(0, Tween.KillAll(t));
        Tween.Move(t, Vector3.One, 1f).OnComplete(() => completed++);
        Tween.Rotate(t, Vector3.One, 1f);
        // The result counts the tweens that were ended. Only the move has a callback, so completed
        // rises by one, from 1 to 2.
        Assert.Equal(2, Tween.KillAll(t, complete: true));
        Assert.Equal(Vector3.One, t.Position);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Chained_tweens_each_complete_once_in_order()
    {
        // The lock rattle of a door: five short shakes chained by completion callbacks, then the way back.
        using var rt = Runtime.Create();
        var leaf = Leaf(Vector3.Zero);
        leaf.EulerAngles = new Vector3(0, 100, 0);
        var yaws = new List<float>();
        int index = 0;

        // Turns the leaf by delta from its current yaw and lets the callback start the next turn.
        // The deltas run 1, -2, 1, -2, 1, giving 101, 99, 100, 98, 99; once index is 5 the leaf
        // goes back to 100.
        void Shake(float delta)
        {
            index++;
            Tween.Rotate(leaf, new Vector3(0, leaf.EulerAngles.Y + delta, 0), 0.1f).OnComplete(() =>
            {
                yaws.Add(MathF.Round(leaf.EulerAngles.Y, 3));
                if (index < 5) Shake(delta > 0 ? -2 : 1);
                else Tween.Rotate(leaf, new Vector3(0, 100, 0), 0.1f).OnComplete(() => yaws.Add(MathF.Round(leaf.EulerAngles.Y, 3)));
            });
        }

        Shake(1);
        // Six turns of 6 frames take 36, so after 35 the last one is still running. This holds
        // only if no frame is lost between a callback and the tween it starts.
        rt.StepFrames(35, Dt);
        Assert.Equal(5, yaws.Count);
        rt.StepFrames(1, Dt);

        Assert.Equal([101f, 99f, 100f, 98f, 99f, 100f], yaws);
        rt.StepFrames(60, Dt);
        Assert.Equal(6, yaws.Count);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_the_tween_still_ends()
    {
        using var rt = Runtime.Create();
        var t = Leaf(Vector3.Zero);
        var tween = Tween.Move(t, Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));

        // The callback throws during these steps; an exception that escaped StepFrames would fail
        // the test here.
        rt.StepFrames(10, Dt);

        Assert.True(tween.IsComplete);
        Assert.Equal(Vector3.One, t.Position);
        Assert.Contains(rt.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void A_value_tween_feeds_its_setter_and_ends_on_the_last_value()
    {
        using var rt = Runtime.Create();
        var seen = new List<float>();
        Tween.Value(1f, 0f, 0.5f, seen.Add).SetEase(Ease.Linear);

        rt.StepFrames(40, Dt);

        // 0.5 s is 30 frames: the setter gets one value a frame, not the starting 1, and nothing
        // in the 10 extra frames.
        Assert.Equal(30, seen.Count);
        Assert.Equal(0f, seen[^1]);
        Assert.Equal(1f - 1f / 30f, seen[0], 4);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second < p.First));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    public void Every_ease_runs_from_zero_to_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress beyond the end is clamped, so a long frame cannot push a value past its target.
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
    }
}
