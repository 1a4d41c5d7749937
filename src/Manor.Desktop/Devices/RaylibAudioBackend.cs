using Manor.Engine;
using Manor.Engine.Audio;
using Raylib_cs;

namespace Manor.Desktop.Devices;

/// <summary>
/// Sound through raylib's audio device. Voice state stays on the engine clock (as with the silent
/// backend) and each voice is mirrored onto a raylib sound alias; a clip is uploaded once as a Wave
/// of 32-bit float samples. Looping clips are restarted when the device finishes them.
/// </summary>
public sealed class RaylibAudioBackend : ClockedAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = new();
    private readonly Dictionary<AudioClip, Stack<Sound>> _idle = new(ReferenceEqualityComparer.Instance);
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
        var alias = _idle.TryGetValue(clip, out var pool) && pool.Count > 0 ? pool.Pop() : Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPan(alias, ToRaylibPan(pan));
        Raylib.PlaySound(alias);
        _voices[voice] = (alias, loop);
        _voiceClips[voice] = clip;
    }

    protected override void OnMix(int voice, float volume, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPan(v.Alias, ToRaylibPan(pan));
    }

    protected override void OnStop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        if (_voiceClips.Remove(voice, out var clip))
        {
            if (!_idle.TryGetValue(clip, out var pool)) _idle[clip] = pool = new Stack<Sound>();
            pool.Push(v.Alias);
        }
    }

    protected override void OnMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    protected override void OnUpdate()
    {
        foreach (var (_, v) in _voices)
            if (v.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
    }

    protected override void OnDispose()
    {
        foreach (var pool in _idle.Values)
            foreach (var alias in pool) Raylib.UnloadSoundAlias(alias);
        _idle.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    public static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    private unsafe bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        if (clip.SampleCount == 0) return false;
        var samples = clip.Samples;
        var data = (float*)Raylib.MemAlloc((uint)(samples.Length * sizeof(float)));
        samples.CopyTo(new Span<float>(data, samples.Length));
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = 1,
            Data = data,
        };
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (sound.FrameCount == 0) return false;
        _sounds[clip] = sound;
        return true;
    }
}
