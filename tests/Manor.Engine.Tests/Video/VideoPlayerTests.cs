/*
 * Checks the playback clock of VideoPlayer: when a clip ends, loops, pauses, stops and restarts.
 * Player creates a clip of a chosen length, and the tests advance the shared runtime in fixed
 * steps of Dt and read the player's state and its LoopPointReached events. Playback moves only
 * while the runtime is stepped, so state read straight after a call shows that call's immediate
 * effect.
 */
using Manor.Engine.Video;

namespace Manor.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private const float Dt = 1f / 64f; // exact in binary, so ends fall on frame boundaries
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private VideoPlayer Player(double length, bool loop = false)
    {
        var p = new SceneObject("Scare").AddComponent<VideoPlayer>();
        p.Length = length;
        p.IsLooping = loop;
        return p;
    }

    [Fact]
    public void Clip_plays_for_its_length_then_raises_the_end_event_once_and_stops()
    {
        var p = Player(2.0);
        var ends = new List<(VideoPlayer Source, double At)>();
        p.LoopPointReached += src => ends.Add((src, _rt.Time.Time));
        // One step first makes the start time non-zero, so the end must be measured from Play and
        // not from the runtime's start.
        _rt.Step(Dt);
        double start = _rt.Time.Time;
        p.Play();

        _rt.StepSeconds(1.95, Dt);
        Assert.True(p.IsPlaying);
        Assert.Empty(ends);

        _rt.StepSeconds(0.5, Dt);
        Assert.Single(ends);
        Assert.Same(p, ends[0].Source);
        // Two seconds are exactly 128 steps of 1/64. Three decimals are finer than one step, so an
        // end one frame early or late fails.
        Assert.Equal(start + 2.0, ends[0].At, 3);
        Assert.False(p.IsPlaying);
        Assert.Equal(1f, p.Progress);
    }

    [Fact]
    public void Looping_clip_raises_the_event_every_pass_and_keeps_playing()
    {
        var p = Player(1.0, loop: true);
        int ends = 0;
        p.LoopPointReached += _ => ends++;
        p.Play();
        _rt.StepSeconds(3.5, Dt);
        Assert.Equal(3, ends);
        Assert.True(p.IsPlaying);
        // After 3.5 s, three whole passes are done and about half of the fourth has played.
        Assert.InRange(p.Time, 0.4, 0.6);
    }

    [Fact]
    public void Game_time_video_holds_while_paused_unless_it_runs_on_real_time()
    {
        var held = Player(1.0);
        var real = Player(1.0);
        real.UseUnscaledTime = true;
        held.Play();
        real.Play();
        // With the time scale at 0, stepping 2 s gives the held clip no time at all, while the
        // unscaled one runs past its 1 s length and stops.
        _rt.Time.TimeScale = 0;
        _rt.StepSeconds(2, Dt);
        Assert.True(held.IsPlaying);
        Assert.Equal(0, held.Time);
        Assert.False(real.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_pause_keeps_the_place_and_play_after_the_end_starts_over()
    {
        var p = Player(1.0);
        p.Play();
        _rt.StepSeconds(0.5, Dt);
        p.Pause();
        _rt.StepSeconds(0.5, Dt);
        Assert.InRange(p.Time, 0.45, 0.55);
        p.Stop();
        Assert.Equal(0, p.Time);

        int ends = 0;
        p.LoopPointReached += _ => ends++;
        p.Play();
        _rt.StepSeconds(1.2, Dt);
        // The clip has already ended once, so Play must start it from 0 at once. The second run
        // then brings the count to 2.
        p.Play();
        Assert.True(p.IsPlaying);
        Assert.Equal(0, p.Time);
        _rt.StepSeconds(1.2, Dt);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void End_handler_may_switch_the_mode_and_stop_the_player()
    {
        var p = Player(0.5);
        p.RenderMode = VideoRenderMode.CameraNearPlane;
        p.LoopPointReached += src =>
        {
            src.RenderMode = VideoRenderMode.CameraFarPlane;
            // Stop is called from inside the end event, so the player must not write its own end
            // state over the rewound time or the new mode afterwards.
            src.Stop();
        };
        p.Play();
        _rt.StepSeconds(1, Dt);
        Assert.Equal(VideoRenderMode.CameraFarPlane, p.RenderMode);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.Time);
    }

    [Fact]
    public void Disabled_player_stops_and_lists_only_enabled_players()
    {
        var p = Player(1.0);
        var system = _rt.GetSystem<VideoSystem>();
        p.Play();
        p.Owner.SetActive(false);
        // No frame is stepped after SetActive, so both the stop and the removal from the list must
        // happen at once.
        Assert.False(p.IsPlaying);
        Assert.DoesNotContain(p, system.Players);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void Length_must_be_positive(double length)
    {
        var p = Player(1.0);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Length = length);
    }
}
