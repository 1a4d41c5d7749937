/*
 * Checks playback, voice counting, volume and distance mixing of audio sources against a runtime
 * that the tests step by hand. A test gets a source from the helper, calls play or stop on it,
 * advances the clock in small frames, then reads the source or the backend's count of active
 * voices. The clocked backend ends voices by elapsed time, so no sound device is needed. Where the
 * values handed to a device matter, a recording backend replaces the default one and must be
 * installed before the play call it is meant to see.
 */
using System.Numerics;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;

namespace Manor.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own runtime,
    /// which Dispose tears down. Creating it also makes it the current one, which is how scene
    /// objects find it without being passed it.
    /// </summary>
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private static AudioClip Tone(double seconds, string name = "tone") => AudioClip.Generate(name, seconds, t => (float)Math.Sin(t * 440 * 2 * Math.PI));

    /// <summary>
    /// With no clip given the source stays silent on Play, which the tests for one-shots and
    /// missing clips rely on.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void Generated_clip_samples_the_function_at_each_sample_time_and_clamps()
    {
        // Half a second at 8000 samples per second gives 4000 samples, and sample i holds the
        // function at i / 8000 s. Sample 100 is therefore 0.0125 * 4 = 0.05.
        var clip = AudioClip.Generate("ramp", 0.5, t => (float)(t * 4), sampleRate: 8000);
        Assert.Equal(4000, clip.SampleCount);
        Assert.Equal(0.5, clip.Length, 9);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(100 / 8000f * 4, clip.Samples[100], 5);
        Assert.Equal(1f, clip.Samples[^1]); // 2.0 clamped

        // NaN needs its own rule, because an ordinary clamp lets it through; such samples become
        // 0.
        var broken = AudioClip.Generate("nan", 0.01, _ => float.NaN, sampleRate: 8000);
        Assert.All(broken.Samples.ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_the_clock_and_then_stops()
    {
        var s = Source(Tone(1.0));
        _rt.Step(Dt);
        s.Play();
        Assert.True(s.IsPlaying);

        // Steps are whole frames, so the position is checked against a range instead of an exact
        // 0.98.
        _rt.StepSeconds(0.98, Dt);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.95, 1.0);

        _rt.StepSeconds(0.05, Dt);
        Assert.False(s.IsPlaying);
        // Once the clip has ended the position reads 0 instead of staying at the clip's length.
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void Looping_clip_keeps_playing_until_stopped_and_its_time_wraps()
    {
        var s = Source(Tone(0.5), loop: true);
        s.Play();
        _rt.StepSeconds(1.75, Dt);
        Assert.True(s.IsPlaying);
        // 1.75 s is three full passes of the 0.5 s clip plus 0.25 s, and the range leaves room for
        // frame rounding.
        Assert.InRange(s.Time, 0.2, 0.3);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_restarts_the_clip_and_cuts_off_the_previous_one()
    {
        var backend = _rt.GetSystem<AudioSystem>().Backend as ClockedAudioBackend;
        var s = Source(Tone(1.0));
        s.Play();
        _rt.StepSeconds(0.6, Dt);
        s.Clip = Tone(1.0, "other");
        s.Play();
        // Still one voice: the second Play ended the first voice before starting its own, although
        // the clip had changed in between.
        Assert.Equal(1, backend!.ActiveVoices);
        _rt.StepSeconds(0.6, Dt);
        Assert.True(s.IsPlaying); // the second start is 0.6 s old, not 1.2
    }

    [Fact]
    public void One_shots_layer_over_the_main_clip_and_stop_ends_everything()
    {
        var s = Source(Tone(2.0));
        s.Play();
        s.PlayOneShot(Tone(0.25, "click"));
        s.PlayOneShot(Tone(0.25, "click"));
        var backend = (ClockedAudioBackend)_rt.GetSystem<AudioSystem>().Backend;
        // The main clip and two clicks make three voices; playing the same sound twice adds a
        // voice instead of restarting one.
        Assert.Equal(3, backend.ActiveVoices);

        _rt.StepSeconds(0.5, Dt);
        // After 0.5 s both 0.25 s clicks have run out and only the 2 s main clip is left.
        Assert.Equal(1, backend.ActiveVoices);
        Assert.True(s.IsPlaying);

        // A fresh click makes two voices again, so the zero below shows that Stop ends one-shots
        // as well as the main clip.
        s.PlayOneShot(Tone(0.25, "click"));
        s.Stop();
        Assert.Equal(0, backend.ActiveVoices);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shot_alone_counts_as_playing_until_it_ends()
    {
        var s = Source();
        s.PlayOneShot(Tone(0.3));
        // There is no main clip here, so IsPlaying has to take one-shot voices into account.
        Assert.True(s.IsPlaying);
        _rt.StepSeconds(0.35, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Disabling_the_source_or_its_object_stops_its_sound()
    {
        var a = Source(Tone(5));
        var b = Source(Tone(5));
        a.Play();
        b.Play();
        // One source is switched off through its component and the other through its owner. Both
        // voices must be gone at once, as no frame is stepped before the checks.
        a.Enabled = false;
        b.Owner.SetActive(false);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.Equal(0, ((ClockedAudioBackend)_rt.GetSystem<AudioSystem>().Backend).ActiveVoices);
    }

    [Fact]
    public void Sounds_keep_playing_while_the_game_is_paused()
    {
        var s = Source(Tone(1.0));
        s.Play();
        _rt.Time.TimeScale = 0;
        // The 1 s clip runs out after 1.1 s although game time stands still, so voices are timed
        // by the unscaled clock.
        _rt.StepSeconds(1.1, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_and_on_a_disabled_source_does_nothing()
    {
        var none = Source();
        none.Play();
        Assert.False(none.IsPlaying);

        var off = Source(Tone(1));
        off.Enabled = false;
        off.Play();
        off.PlayOneShot(Tone(1));
        Assert.False(off.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_starts_when_the_object_becomes_active()
    {
        // The object starts inactive so that the clip and the flag are set before the component is
        // enabled. On an active object, enabling would happen inside AddComponent, before either
        // was set.
        var obj = new SceneObject("Ambient", active: false);
        var s = obj.AddComponent<AudioSource>();
        s.Clip = Tone(3);
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        obj.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Master_volume_is_clamped_and_reaches_the_backend(float set, float expected)
    {
        // The full name is needed because plain Audio would mean this test namespace. The NaN case
        // expects 0, which clamping alone would not give.
        Manor.Engine.Audio.Audio.MasterVolume = set;
        Assert.Equal(expected, Manor.Engine.Audio.Audio.MasterVolume);
        Assert.Equal(expected, _rt.GetSystem<AudioSystem>().Backend.MasterVolume);
    }

    [Fact]
    public void A_backend_given_later_gets_the_master_volume_and_old_voices_end()
    {
        var sys = _rt.GetSystem<AudioSystem>();
        sys.MasterVolume = 0.4f;
        var s = Source(Tone(5));
        s.Play();
        // The clock is passed as a function, so the backend reads the current unscaled time
        // whenever it asks.
        var device = new RecordingBackend(() => _rt.Time.UnscaledTime);
        sys.UseBackend(device);
        Assert.Equal(0.4f, device.MasterVolume);
        // Voices are not carried over to the new backend; the source must be played again, and
        // that is the single start recorded below.
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.Single(device.Started);
        Assert.Equal("tone", device.Started[0].Clip.Name);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(30f, 0f)]
    public void Attenuation_is_full_inside_min_linear_to_silence_at_max(float distance, float gain)
    {
        // Between the limits the gain is (max - distance) / (max - min): at 6 with limits 2 and 10
        // this is 4 / 8 = 0.5.
        Assert.Equal(gain, AudioSystem.Attenuation(distance, 2f, 10f), 4);
    }

    [Fact]
    public void Spatial_source_is_mixed_against_the_active_camera_and_follows_it()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var device = new RecordingBackend(() => _rt.Time.UnscaledTime);
        var sys = _rt.GetSystem<AudioSystem>();
        sys.UseBackend(device);

        var s = Source(Tone(5), loop: true);
        s.Spatial = true;
        s.MinDistance = 1;
        s.MaxDistance = 11;
        s.Transform.Position = new Vector3(6, 0, 0); // 6 units to the camera's right
        s.Play();
        var start = device.Started[0];
        // The camera stands at the origin, so the distance is 6 and the gain is 1 - (6 - 1) / (11
        // - 1) = 0.5. A source exactly to the side gets the full pan width.
        Assert.Equal(0.5f, start.Volume, 3);
        Assert.Equal(AudioSystem.PanWidth, start.Pan, 3);

        // Turning the camera round puts the source on its left; moving the source away silences it.
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        _rt.Step(Dt);
        Assert.Equal(-AudioSystem.PanWidth, device.LastMix[start.Voice].Pan, 3);
        s.Transform.Position = new Vector3(-20, 0, 0);
        _rt.Step(Dt);
        // The source is now 20 units away, past the maximum of 11. The voice keeps running at zero
        // volume and still gets its mix.
        Assert.Equal(0f, device.LastMix[start.Voice].Volume, 3);
    }

    [Fact]
    public void Listener_component_takes_precedence_over_the_camera()
    {
        new SceneObject("Cam").AddComponent<Camera>();
        var ear = new SceneObject("Ear").AddComponent<AudioListener>();
        // Source and camera share the origin, where the gain would be full. Silence therefore
        // proves that the distance was taken from the listener, given a default maximum distance
        // of at most 100.
        ear.Transform.Position = new Vector3(100, 0, 0);
        var s = Source(Tone(1));
        s.Spatial = true;
        var (gain, _) = _rt.GetSystem<AudioSystem>().MixOf(s);
        Assert.Equal(0f, gain);
    }

    /// <summary>
    /// Inherits voice timing from the clocked backend and only notes what it is told: Started grows
    /// with each start, while LastMix keeps the latest values per voice.
    /// </summary>
    private sealed class RecordingBackend(Func<double> clock) : ClockedAudioBackend(clock)
    {
        public List<(int Voice, AudioClip Clip, float Volume, float Pan)> Started { get; } = new();
        public Dictionary<int, (float Volume, float Pan)> LastMix { get; } = new();

        public override string Name => "recording";
        public override bool IsSilent => false;

        protected override void OnStart(int voice, AudioClip clip, float volume, float pan, bool loop) => Started.Add((voice, clip, volume, pan));

        protected override void OnMix(int voice, float volume, float pan) => LastMix[voice] = (volume, pan);
    }
}
