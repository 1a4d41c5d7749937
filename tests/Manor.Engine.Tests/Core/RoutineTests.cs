/*
 * Checks when routines started on a component run, wait and end. A routine is an iterator: its
 * body runs at once up to the first yield, and later frames resume it when the yielded wait is
 * over. The tests count ticks or record times and names while stepping frames. Ownership matters
 * too: a routine lives with its component and the active state of the object, not with the
 * component's enabled flag.
 */
using System.Collections;
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private sealed class Host : Component { }

    /// <summary>
    /// Records game time before and after the wait, so one mark means still waiting and two mean
    /// finished.
    /// </summary>
    private static IEnumerator WaitThenMark(float seconds, List<double> marks, Runtime rt)
    {
        marks.Add(rt.Time.Time);
        yield return new WaitSeconds(seconds);
        marks.Add(rt.Time.Time);
    }

    [Fact]
    public void Ten_second_wait_resumes_at_ten_seconds()
    {
        var host = new SceneObject("H").AddComponent<Host>();
        var marks = new List<double>();
        var routine = host.StartRoutine(WaitThenMark(10f, marks, _rt));
        Assert.Single(marks); // the body runs at once up to its first wait

        // 599 frames reach about 9.983 s, just short of the wait; the 600th brings the clock to 10
        // s.
        _rt.StepFrames(599, 1f / 60f);
        Assert.Single(marks);
        _rt.Step(1f / 60f);
        Assert.Equal(2, marks.Count);
        Assert.Equal(10.0, marks[1], 3);
        // The body has nothing left after the second mark, so the routine ends in the same frame
        // in which it resumes.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Game_time_wait_freezes_at_time_scale_zero_but_real_wait_does_not()
    {
        var host = new SceneObject("H").AddComponent<Host>();
        bool gameDone = false, realDone = false;
        host.StartRoutine(Body(new WaitSeconds(1f), () => gameDone = true));
        host.StartRoutine(Body(new WaitRealSeconds(1f), () => realDone = true));

        _rt.Time.TimeScale = 0;
        // Five paused seconds finish the one-second real wait but take nothing off the game-time
        // wait, which needs its full second after the scale is restored.
        _rt.StepSeconds(5);
        Assert.False(gameDone);
        Assert.True(realDone);

        _rt.Time.TimeScale = 1;
        _rt.StepSeconds(1.05);
        Assert.True(gameDone);
    }

    /// <summary>
    /// Takes the wait as a plain object so that game-time and real-time waits share one body.
    /// </summary>
    private static IEnumerator Body(object wait, Action done)
    {
        yield return wait;
        done();
    }

    public static TheoryData<string> Stoppers => new() { "deactivate", "destroy object", "destroy component", "deactivate parent", "stop all" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_end_with_their_owner(string how)
    {
        var parent = new SceneObject("P");
        var obj = new SceneObject("H", parent.Transform);
        var host = obj.AddComponent<Host>();
        int ticks = 0;
        var routine = host.StartRoutine(Forever(() => ticks++));
        _rt.StepFrames(3);
        // One tick comes from StartRoutine itself and one from each of the three frames.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case "deactivate": obj.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(obj); break;
            case "destroy component": SceneObject.Destroy(host); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "stop all": host.StopAllRoutines(); break;
        }
        _rt.StepFrames(5);
        Assert.False(routine.IsRunning);
        // A live routine would have reached 9 after five more frames; staying at 4 shows that it
        // was not resumed after its owner went away.
        Assert.Equal(4, ticks);
    }

    /// <summary>
    /// Does not finish by itself. Yielding null waits for the next frame, so ticks equal the frames
    /// stepped plus the immediate first one.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_running()
    {
        var host = new SceneObject("H").AddComponent<Host>();
        int ticks = 0;
        host.StartRoutine(Forever(() => ticks++));
        host.Enabled = false;
        _rt.StepFrames(3);
        // The count matches that of an enabled host, in contrast to deactivating the object, which
        // ends the routine.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Nested_routines_and_wait_until_compose()
    {
        var host = new SceneObject("H").AddComponent<Host>();
        var order = new List<string>();
        bool gate = false;
        host.StartRoutine(Outer(order, () => gate));
        _rt.StepFrames(3);
        // Three frames pass with the gate shut. The inner routine holds at its wait, and the outer
        // one stays held behind it.
        Assert.Equal(["outer", "inner"], order);
        gate = true;
        _rt.StepFrames(2);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], order);
    }

    private static IEnumerator Outer(List<string> order, Func<bool> gate)
    {
        order.Add("outer");
        // Yielding an iterator runs it as a nested routine, and this body goes on only after that
        // one has ended.
        yield return Inner(order, gate);
        order.Add("outer done");
    }

    private static IEnumerator Inner(List<string> order, Func<bool> gate)
    {
        order.Add("inner");
        yield return new WaitUntil(gate);
        order.Add("inner done");
    }

    [Fact]
    public void Starting_on_an_inactive_object_runs_nothing()
    {
        var obj = new SceneObject("H", active: false);
        var host = obj.AddComponent<Host>();
        int ticks = 0;
        // The call still returns a routine object, but one that is not running. Even the part
        // before the first yield is skipped, so the tick count stays 0.
        var routine = host.StartRoutine(Forever(() => ticks++));
        Assert.False(routine.IsRunning);
        Assert.Equal(0, ticks);
    }
}
