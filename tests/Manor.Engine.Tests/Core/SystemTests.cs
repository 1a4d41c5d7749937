/*
 * Checks when a new engine system joins the frame and what happens when one throws. GetSystem
 * makes a system on the first request and returns the same one afterwards, which is how the tests
 * get hold of the Counter they read.
 */
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

public sealed class SystemTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private sealed class Maker : EngineSystem
    {
        protected override void BeforeUpdate() => Runtime.GetSystem<Counter>();
    }

    private sealed class Counter : EngineSystem
    {
        public int Frames;
        public override int Order => -1;
        protected override void BeforeUpdate() => Frames++;
    }

    private sealed class Thrower : EngineSystem
    {
        protected override void AfterUpdate() => throw new InvalidOperationException("system fault");
    }

    [Fact]
    public void A_system_made_during_a_phase_joins_from_the_next_phase_run()
    {
        _rt.GetSystem<Maker>();
        _rt.Step(0.01f);
        var counter = _rt.GetSystem<Counter>();
        // Maker created the counter while BeforeUpdate was already running, so it missed that run;
        // the next three frames give 3.
        Assert.Equal(0, counter.Frames);
        _rt.StepFrames(3);
        Assert.Equal(3, counter.Frames);
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_frame_completes()
    {
        _rt.GetSystem<Thrower>();
        var counter = _rt.GetSystem<Counter>();
        _rt.StepFrames(2);
        Assert.Equal(2, counter.Frames);
        // One error per frame: a system that throws is not removed but runs again in the next
        // frame.
        Assert.Equal(2, _rt.Log.ErrorCount);
    }
}
