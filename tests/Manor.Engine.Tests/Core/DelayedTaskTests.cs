/*
 * Checks that awaited delays and posted callbacks resume inside a stepped frame, on the thread
 * that does the stepping. A small component launches an async body from its start callback, so the
 * await begins within a frame of the runtime under test.
 */
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

public sealed class DelayedTaskTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private sealed class Starter : Component
    {
        /// <summary>
        /// Must be assigned before the first step, because OnStart calls it unconditionally. The
        /// returned task is dropped, so tests look at captured variables instead.
        /// </summary>
        public Func<Task>? Work;
        protected override void OnStart() => _ = Work!();
    }

    [Fact]
    public void Await_resumes_on_the_main_thread_inside_a_frame_after_the_delay()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        double resumedAt = -1;
        var s = new SceneObject("S").AddComponent<Starter>();
        s.Work = async () =>
        {
            await EngineTask.Delay(500);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = _rt.Time.UnscaledTime;
        };

        _rt.StepSeconds(0.49);
        Assert.Equal(-1, resumedOn);
        _rt.StepSeconds(0.05);
        Assert.Equal(mainThread, resumedOn);
        // Resumption waits for a frame boundary, so it may come up to one 1/60 s frame after the
        // delay is due.
        Assert.InRange(resumedAt, 0.5, 0.5 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void Delays_run_on_the_unscaled_clock_during_a_pause()
    {
        bool done = false;
        var s = new SceneObject("S").AddComponent<Starter>();
        s.Work = async () =>
        {
            await EngineTask.Delay(200);
            done = true;
        };
        _rt.Time.TimeScale = 0;
        _rt.StepSeconds(0.25);
        Assert.True(done);
    }

    [Fact]
    public async Task Continuations_posted_from_another_thread_run_in_the_next_frame()
    {
        int ranOn = -1;
        var context = _rt.Context;
        // Awaiting the task guarantees that the post has happened; the value is still -1
        // afterwards because Post only queues.
        await Task.Run(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null)).ConfigureAwait(true);
        Assert.Equal(-1, ranOn);
        // Read after the await, since the test may continue on a different thread. What counts is
        // the thread that calls Step.
        int stepper = Environment.CurrentManagedThreadId;
        _rt.Step(0.01f);
        Assert.Equal(stepper, ranOn);
    }
}
