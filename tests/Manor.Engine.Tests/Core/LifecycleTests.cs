/*
 * Pins down the order in which the runtime calls component callbacks, and what happens when
 * objects are created, destroyed, switched off or throw along the way. Recorder components write
 * to one shared journal, and each test compares that list after stepping frames. Tests clear the
 * journal after setup so that only the calls of interest remain. Frame lengths are chosen against
 * the 0.02 s fixed step: shorter totals keep fixed updates out of the expected lists.
 */
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
    private readonly List<string> _journal = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Tree_runs_created_enabled_started_then_frame_phases_in_order()
    {
        using (_rt.BeginBuild())
        {
            var a = new SceneObject("A");
            Recorder.On(a, _journal);
            var b = new SceneObject("B", a.Transform);
            Recorder.On(b, _journal);
            // Nothing runs until the build scope ends, so builders can set fields first.
            Assert.Empty(_journal);
        }
        // Closing the scope runs create and enable object by object, parent first, without a frame
        // being stepped. Start waits for the first step.
        Assert.Equal(["A:create", "A:enable", "B:create", "B:enable"], _journal);

        _journal.Clear();
        // 0.02 s is exactly one fixed step, so each recorder logs one fixed call. A phase finishes
        // for both objects before the next begins.
        _rt.Step(0.02f);
        Assert.Equal(["A:start", "B:start", "A:fixed", "B:fixed", "A:update", "B:update", "A:late", "B:late"], _journal);
    }

    [Fact]
    public void Objects_made_and_destroyed_during_a_frame()
    {
        Recorder a;
        Recorder? c = null;
        SceneObject b;
        using (_rt.BeginBuild())
        {
            a = Recorder.On(new SceneObject("A"), _journal);
            b = new SceneObject("B");
            Recorder.On(b, _journal);
        }
        // The three 5 ms steps of this test add up to 0.015 s, below one fixed step, so no fixed
        // entries appear.
        _rt.Step(0.005f);
        _journal.Clear();

        a.OnUpdateAction = _ =>
        {
            // Clears itself first so that the later frame does not create and destroy again.
            a.OnUpdateAction = null;
            c = Recorder.On(new SceneObject("C"), _journal);
            // Destruction has two stages: the object counts as destroyed immediately, but its
            // disable and destroy callbacks wait for the end of the frame.
            SceneObject.Destroy(b);
            Assert.True(b.IsDestroyed);
        };
        _rt.Step(0.005f);
        // C is created and enabled at once but first updates next frame; B is skipped once destroyed
        // and torn down at the end of the frame.
        Assert.Equal(["A:update", "C:create", "C:enable", "A:late", "B:disable", "B:destroy"], _journal);
        Assert.DoesNotContain(b, _rt.Objects);

        _journal.Clear();
        _rt.Step(0.005f);
        // C starts before A updates although A is older, because pending starts run ahead of the
        // update phase.
        Assert.Equal(["C:start", "A:update", "C:update", "A:late", "C:late"], _journal);
        Assert.NotNull(c);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_create_again()
    {
        SceneObject parent;
        using (_rt.BeginBuild())
        {
            parent = new SceneObject("P");
            Recorder.On(parent, _journal);
            var child = new SceneObject("K", parent.Transform);
            Recorder.On(child, _journal);
            // Inactive in its own right, so neither switching the parent off nor on may add
            // entries for it.
            var off = new SceneObject("Off", parent.Transform, active: false);
            Recorder.On(off, _journal);
        }
        _rt.Step(0.01f);
        _journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["P:disable", "K:disable"], _journal);
        _journal.Clear();
        _rt.Step(0.01f);
        Assert.Empty(_journal);

        parent.SetActive(true);
        Assert.Equal(["P:enable", "K:enable"], _journal);
    }

    [Fact]
    public void Component_added_to_inactive_object_is_created_on_first_activation()
    {
        var obj = new SceneObject("Late", active: false);
        Recorder.On(obj, _journal);
        _rt.Step(0.005f);
        Assert.Empty(_journal);
        // Activation brings the postponed create and enable; the step after it adds start, update
        // and late.
        obj.SetActive(true);
        _rt.Step(0.005f);
        Assert.Equal(["Late:create", "Late:enable", "Late:start", "Late:update", "Late:late"], _journal);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_run()
    {
        var bad = Recorder.On(new SceneObject("Bad"), _journal);
        Recorder.On(new SceneObject("Good"), _journal);
        // The recorder notes its update before calling this action, so the exception comes in the
        // middle of Bad's update. One step means one logged error.
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        _journal.Clear();
        _rt.Step(0.01f);
        Assert.Contains("Good:update", _journal);
        Assert.Contains("Good:late", _journal);
        Assert.Equal(1, _rt.Log.ErrorCount);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_while_paused()
    {
        Recorder.On(new SceneObject("F"), _journal);
        _rt.Step(0.05f); // 2 steps of 0.02 with 0.01 left over
        Assert.Equal(2, _journal.Count(e => e == "F:fixed"));
        _rt.Step(0.01f); // the remainder completes a third
        Assert.Equal(3, _journal.Count(e => e == "F:fixed"));

        _rt.Time.TimeScale = 0;
        // Unpaused, these ten frames would cover 0.5 s and add 25 fixed steps; with a time scale
        // of 0 the count stays at 3.
        _rt.StepFrames(10, 0.05f);
        Assert.Equal(3, _journal.Count(e => e == "F:fixed"));
    }
}
