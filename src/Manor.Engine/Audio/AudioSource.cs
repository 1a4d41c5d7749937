namespace Manor.Engine.Audio;

/// <summary>
/// Plays clips from the object's position. <see cref="Play"/> starts <see cref="Clip"/> from its beginning
/// (cutting off the clip it was playing); <see cref="PlayOneShot"/> layers a clip over whatever plays.
/// A spatial source is quieter with distance from the listener and panned to its side. Disabling the
/// component or its object stops every sound it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = new();
    private float _volume = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 25f;
    private int _voice;
    private AudioSystem? _system;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _system?.Remix(this);
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Attenuated by distance and panned; otherwise heard the same everywhere.</summary>
    public bool Spatial { get; set; }

    /// <summary>Within this distance a spatial source is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? MathF.Max(0.01f, value) : 1f;
    }

    /// <summary>From this distance on a spatial source is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? MathF.Max(0.02f, value) : 25f;
    }

    /// <summary>Starts <see cref="Clip"/> when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The main clip or a one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_system is null) return false;
            var b = _system.Backend;
            if (_voice != 0 && b.IsPlaying(_voice)) return true;
            foreach (var s in _oneShots)
                if (b.IsPlaying(s.Voice)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip while it plays.</summary>
    public double Time => _system is not null && _voice != 0 ? _system.Backend.GetTime(_voice) : 0;

    internal int MainVoice => _voice;
    internal IReadOnlyList<OneShot> OneShots => _oneShots;

    public void Play()
    {
        if (_system is null || Clip is null) return;
        if (_voice != 0) _system.Backend.Stop(_voice);
        _voice = _system.Start(this, Clip, 1f, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (_system is null || clip is null) return;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        _oneShots.Add(new OneShot(_system.Start(this, clip, scale, loop: false), scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (_system is null) return;
        if (_voice != 0) _system.Backend.Stop(_voice);
        _voice = 0;
        foreach (var s in _oneShots) _system.Backend.Stop(s.Voice);
        _oneShots.Clear();
    }

    /// <summary>Forgets voices that have ended.</summary>
    internal void Prune(IAudioBackend backend)
    {
        if (_voice != 0 && !backend.IsPlaying(_voice)) _voice = 0;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!backend.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
    }

    internal void ForgetVoices()
    {
        _voice = 0;
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        _system = Owner.Runtime.GetSystem<AudioSystem>();
        _system.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Remove(this);
        _system = null;
    }

    internal readonly record struct OneShot(int Voice, float Scale);
}
