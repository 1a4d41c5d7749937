using Manor.Engine;
using Manor.Engine.Audio;
using Raylib_cs;

namespace Manor.Desktop.Devices;

/// <summary>
/// Sound through raylib's audio device. Voice state stays on the engine clock (as with the silent
/// backend) and each voice is mirrored onto a raylib sound alias; a clip is uploaded once as a Wave
/// of 32-bit float samples. Looping clips are restarted when the device finishes them. Each voice plays
/// twice in step, the clip and a low-passed copy of it; the muffle crossfades between the two, so a sound
/// behind a wall loses its high notes instead of only getting quieter.
/// </summary>
public sealed class RaylibAudioBackend : ClockedAudioBackend
{
    /// <summary>Cut-off of the muffled copy, Hz: what still comes through a wall.</summary>
    public const float MuffleCutoffHz = 650f;

    private readonly Dictionary<AudioClip, (Sound Dry, Sound Wet)> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceState> _voices = new();
    private readonly Dictionary<AudioClip, Stack<(Sound Dry, Sound Wet)>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, AudioClip> _voiceClips = new();

    private RaylibAudioBackend(Func<double> clock) : base(clock) { }

    public const string NoDeviceLine = "no audio device, sound is off";

    public override string Name => "raylib";
    public override bool IsSilent => false;

    /// <summary>Opens the device; null (and a log line) when there is none, and the caller keeps the silent backend.</summary>
    public static RaylibAudioBackend? TryCreate(Func<double> clock, DiagnosticLog log)
    {
        try
        {
            bool ready = QuietNative.Run(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
            if (!ready)
            {
                log.Info(NoDeviceLine);
                return null;
            }
            return new RaylibAudioBackend(clock);
        }
        catch (Exception ex)
        {
            log.Warning($"Audio device failed to open ({ex.Message}); sound is off.");
            return null;
        }
    }

    protected override void OnStart(int voice, AudioClip clip, float volume, float pan, bool loop)
    {
        if (!TryGetSound(clip, out var sound)) return;
        var pair = _idle.TryGetValue(clip, out var pool) && pool.Count > 0
            ? pool.Pop()
            : (Raylib.LoadSoundAlias(sound.Dry), Raylib.LoadSoundAlias(sound.Wet));
        var state = new VoiceState(pair.Item1, pair.Item2, loop) { Volume = volume, Pan = pan };
        Apply(state);
        Raylib.PlaySound(state.Dry);
        Raylib.PlaySound(state.Wet);
        _voices[voice] = state;
        _voiceClips[voice] = clip;
    }

    protected override void OnMix(int voice, float volume, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Pan = pan;
        Apply(v);
    }

    protected override void OnMuffle(int voice, float muffle)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Muffle = muffle;
        Apply(v);
    }

    protected override void OnStop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Dry);
        Raylib.StopSound(v.Wet);
        if (_voiceClips.Remove(voice, out var clip))
        {
            if (!_idle.TryGetValue(clip, out var pool)) _idle[clip] = pool = new Stack<(Sound, Sound)>();
            pool.Push((v.Dry, v.Wet));
        }
    }

    /// <summary>Dry and muffled copies share the voice's gain and pan; the muffle moves the gain from one to the other.</summary>
    public static (float Dry, float Wet) CrossFade(float volume, float muffle)
    {
        float m = Math.Clamp(muffle, 0f, 1f);
        return (volume * (1f - m), volume * m);
    }

    private static void Apply(VoiceState v)
    {
        var (dry, wet) = CrossFade(v.Volume, v.Muffle);
        float pan = ToRaylibPan(v.Pan);
        Raylib.SetSoundVolume(v.Dry, dry);
        Raylib.SetSoundVolume(v.Wet, wet);
        Raylib.SetSoundPan(v.Dry, pan);
        Raylib.SetSoundPan(v.Wet, pan);
    }

    protected override void OnMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    protected override void OnUpdate()
    {
        foreach (var (_, v) in _voices)
        {
            // Restart both copies together so they stay in step.
            if (!v.Loop || Raylib.IsSoundPlaying(v.Dry)) continue;
            Raylib.StopSound(v.Wet);
            Raylib.PlaySound(v.Dry);
            Raylib.PlaySound(v.Wet);
        }
    }

    protected override void OnDispose()
    {
        foreach (var pool in _idle.Values)
            foreach (var (dry, wet) in pool)
            {
                Raylib.UnloadSoundAlias(dry);
                Raylib.UnloadSoundAlias(wet);
            }
        _idle.Clear();
        foreach (var (dry, wet) in _sounds.Values)
        {
            Raylib.UnloadSound(dry);
            Raylib.UnloadSound(wet);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    public static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    /// <summary>Two passes of a one-pole low-pass: a soft 12 dB per octave roll-off above <paramref name="cutoffHz"/>.</summary>
    public static float[] LowPass(ReadOnlySpan<float> samples, int sampleRate, float cutoffHz)
    {
        var output = samples.ToArray();
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        for (int pass = 0; pass < 2; pass++)
        {
            float y = 0f;
            for (int i = 0; i < output.Length; i++)
            {
                y += a * (output[i] - y);
                output[i] = y;
            }
        }
        return output;
    }

    private bool TryGetSound(AudioClip clip, out (Sound Dry, Sound Wet) sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        if (clip.SampleCount == 0) return false;
        var dry = Upload(clip.Samples, clip.SampleRate);
        if (dry.FrameCount == 0) return false;
        var wet = Upload(LowPass(clip.Samples, clip.SampleRate, MuffleCutoffHz), clip.SampleRate);
        if (wet.FrameCount == 0)
        {
            Raylib.UnloadSound(dry);
            return false;
        }
        sound = (dry, wet);
        _sounds[clip] = sound;
        return true;
    }

    private static unsafe Sound Upload(ReadOnlySpan<float> samples, int sampleRate)
    {
        var data = (float*)Raylib.MemAlloc((uint)(samples.Length * sizeof(float)));
        samples.CopyTo(new Span<float>(data, samples.Length));
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)sampleRate,
            SampleSize = 32,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private sealed class VoiceState(Sound dry, Sound wet, bool loop)
    {
        public Sound Dry { get; } = dry;
        public Sound Wet { get; } = wet;
        public bool Loop { get; } = loop;
        public float Volume { get; set; }
        public float Pan { get; set; }
        public float Muffle { get; set; }
    }
}
