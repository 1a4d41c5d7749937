using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.Audio;

/// <summary>
/// The sound of one runtime: the backend (silent until the host gives a device one), the master volume,
/// and the mix of every source (distance attenuation and pan of spatial sources against the listener:
/// the first enabled <see cref="AudioListener"/>, else the active camera; muffled and quieter when
/// <see cref="Occlusion"/> says walls or closed doors stand between them). Voices are aged on the
/// engine's unscaled clock, so pausing the game (time scale 0) does not hold sounds.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>After input and UI, before the game's per-frame work, so sources answer for this frame.</summary>
    public const int SystemOrder = -8_000;

    /// <summary>How far a sound fully to one side is panned (0-1).</summary>
    public const float PanWidth = 0.7f;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend? _backend;
    private bool _ownsBackend;
    private float _master = 1f;

    public override int Order => SystemOrder;

    public IAudioBackend Backend
    {
        get
        {
            if (_backend is null)
            {
                _backend = new SilentAudioBackend(() => Runtime.Time.UnscaledTime);
                _ownsBackend = true;
                _backend.MasterVolume = _master;
            }
            return _backend;
        }
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>What stands between listener and spatial sources; none: every sound is heard in the open.</summary>
    public IAudioOcclusion? Occlusion { get; set; }

    /// <summary>Gain left to a fully occluded sound (the rest is lost in the wall).</summary>
    public const float OccludedGain = 0.35f;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Backend.MasterVolume = _master;
        }
    }

    /// <summary>
    /// Switches to another backend (the host's device). Sounds playing on the old one end. A backend the
    /// system made itself is disposed; one given by the host stays the host's to dispose.
    /// </summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        foreach (var s in _sources) s.Stop();
        if (_ownsBackend) _backend?.Dispose();
        _backend = backend;
        _ownsBackend = false;
        _backend.MasterVolume = _master;
    }

    /// <summary>Gain of a spatial source at a distance: full within min, silent from max, linear between.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    /// <summary>Gain and pan of a source as heard now.</summary>
    public (float Gain, float Pan) MixOf(AudioSource source)
    {
        var m = Mix(source);
        return (m.Gain, m.Pan);
    }

    /// <summary>
    /// Gain, pan and muffle of a source as heard now: distance attenuation, the side it is on as seen
    /// from the listener's right, and how much of it comes through walls.
    /// </summary>
    public AudioMix Mix(AudioSource source)
    {
        float gain = source.Mute ? 0f : source.Volume;
        if (!source.Spatial || !TryGetListener(out var at, out var right)) return new AudioMix(gain, 0f, 0f);
        var from = source.Transform.Position;
        var offset = from - at;
        float d = offset.Length();
        gain *= Attenuation(d, source.MinDistance, source.MaxDistance);
        float pan = d > 1e-4f ? Math.Clamp(Vector3.Dot(offset / d, right), -1f, 1f) * PanWidth : 0f;
        float muffle = 0f;
        // Nothing to muffle once distance has silenced it; skips the query for far sounds.
        if (gain > 0f && Occlusion is { } occlusion)
        {
            float o = occlusion.Occlusion(at, from);
            muffle = float.IsFinite(o) ? Math.Clamp(o, 0f, 1f) : 0f;
            gain *= 1f - muffle * (1f - OccludedGain);
        }
        return new AudioMix(gain, pan, muffle);
    }

    internal int Start(AudioSource source, AudioClip clip, float scale, bool loop)
    {
        var m = Mix(source);
        int voice = Backend.Play(clip, m.Gain * scale, m.Pan, loop);
        Backend.SetMuffle(voice, m.Muffle);
        return voice;
    }

    internal void Remix(AudioSource source)
    {
        if (_backend is null) return;
        var m = Mix(source);
        if (source.MainVoice != 0)
        {
            _backend.SetMix(source.MainVoice, m.Gain, m.Pan);
            _backend.SetMuffle(source.MainVoice, m.Muffle);
        }
        foreach (var s in source.OneShots)
        {
            _backend.SetMix(s.Voice, m.Gain * s.Scale, m.Pan);
            _backend.SetMuffle(s.Voice, m.Muffle);
        }
    }

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void Add(AudioListener l) => _listeners.Add(l);
    internal void Remove(AudioListener l) => _listeners.Remove(l);

    protected internal override void BeforeUpdate()
    {
        if (_backend is null) return;
        _backend.Update();
        foreach (var s in _sources) s.Prune(_backend);
    }

    /// <summary>Positions are final after the late update: mix spatial sources for the frame.</summary>
    protected internal override void EndOfFrame()
    {
        if (_backend is null) return;
        foreach (var s in _sources)
            if (s.Spatial && (s.MainVoice != 0 || s.OneShots.Count > 0)) Remix(s);
    }

    private bool TryGetListener(out Vector3 position, out Vector3 right)
    {
        Transform? t = _listeners.Count > 0 ? _listeners[0].Transform : Runtime.TryGetSystem<RenderWorld>()?.ActiveCamera?.Transform;
        if (t is null)
        {
            position = right = default;
            return false;
        }
        position = t.Position;
        right = t.Right;
        return true;
    }
}
