/*
 * Exercises TestHost, which runs an engine runtime directly in the test's own context on a fake
 * clock of 60 frames per second. Time limits are in game time, so each expected frame count is the
 * seconds times 60. Engine calls such as Log.Warning name no host and reach the runtime of the
 * live one, so each test creates its host first and disposes it at the end.
 */
using System.Diagnostics;
using Manor.Engine;
using Manor.Testing.Fixture;

namespace Manor.Testing.Tests;

public sealed class TestHostTests
{
    /// <summary>
    /// 0.01 s is only 0.6 of a frame yet steps a whole one, while zero steps none.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 30)]
    [InlineData(0.01, 1)]
    [InlineData(0.0, 0)]
    public void StepSeconds_steps_whole_fixed_frames(double seconds, int frames)
    {
        using var host = new TestHost();

        host.StepSeconds(seconds);

        Assert.Equal(frames, host.Runtime.Time.FrameCount);
        Assert.Equal(frames * (double)TestHost.FrameSeconds, host.Runtime.Time.UnscaledTime, 6);
    }

    [Fact]
    public void StepUntil_stops_on_the_frame_the_condition_first_holds()
    {
        using var host = new TestHost();
        var probe = new SceneObject("Probe").AddComponent<LifecycleProbe>();

        host.StepUntil(() => probe.RoutineDoneAt >= 0, maxSeconds: 2, "the probe's routine");

        // The routine's wait ends on the first frame at or past half a second of game time.
        Assert.InRange(host.Runtime.Time.Time, LifecycleProbe.RoutineSeconds, LifecycleProbe.RoutineSeconds + TestHost.FrameSeconds + 1e-6);
        // Equality shows that stepping stopped on the very frame the routine finished; one extra
        // step would put the clock ahead of the recorded time.
        Assert.Equal(host.Runtime.Time.Time, probe.RoutineDoneAt);
    }

    [Fact]
    public void StepUntil_does_not_step_when_the_condition_already_holds()
    {
        using var host = new TestHost();

        // The condition is tested before the first step, so a wait that is already met costs no
        // frame.
        Assert.True(host.TryStepUntil(() => true, 1));
        Assert.Equal(0, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void A_condition_never_met_times_out_after_the_game_time_allowed()
    {
        using var host = new TestHost();
        host.Runtime.Log.Info("last words of the host");

        Assert.False(host.TryStepUntil(() => false, 0.25));
        // 0.25 s × 60 = 15 frames, all of them stepped before the wait gives up.
        Assert.Equal(15, host.Runtime.Time.FrameCount);

        var ex = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 0.5, "the door opening"));
        Assert.Contains("the door opening not met within 0.5 s of game time (30 frames", ex.Message);
        Assert.Contains("last words of the host", ex.Message);
        // The clock runs on across waits: 15 frames from the first and 30 from the second.
        Assert.Equal(45, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Stored_settings_survive_a_restart_and_the_folder_goes_with_the_host()
    {
        // Declared outside the using block so the path can still be checked once the host is
        // disposed.
        string folder;
        using (var host = new TestHost())
        {
            folder = host.DataDirectory;
            host.Runtime.Settings.SetInt("credits", 7);
            // The engine writes pending settings at the end of a frame, so this step puts the 7 on
            // disk before the restart.
            host.Step();
            var before = host.Runtime;

            host.Restart();

            Assert.NotSame(before, host.Runtime);
            Assert.Same(host.Runtime, Runtime.Current);
            Assert.Equal(7, host.Runtime.Settings.GetInt("credits"));
            // The old runtime had stepped one frame; zero shows that the clock started afresh
            // while the setting was kept.
            Assert.Equal(0, host.Runtime.Time.FrameCount);
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_host_reads_its_runtimes_log()
    {
        using var host = new TestHost();

        Log.Warning("a warning");
        host.Step();

        Assert.Contains("a warning", host.LogLines);
        Assert.True(host.LogContains("a warning"));
        Assert.False(host.LogContains("something else"));
    }

    [Fact]
    public void FrameSleep_pauses_real_time_after_each_frame()
    {
        using var host = new TestHost { FrameSleep = TimeSpan.FromMilliseconds(10) };
        var watch = Stopwatch.StartNew();

        host.StepFrames(5);

        // Five sleeps of 10 ms make 50 ms; the limit of 45 leaves room for timer inaccuracy.
        Assert.True(watch.ElapsedMilliseconds >= 45, $"5 frames took {watch.ElapsedMilliseconds} ms");
    }
}
