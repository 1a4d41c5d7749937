/*
 * Keeps a table of voices, each with its clip, start time and loop flag, and answers IsPlaying and
 * GetTime from that table and the clock alone. Calls that start, change or stop a voice go through
 * the table first and then reach the On... hooks, which a subclass overrides to drive hardware.
 * Update removes voices that ran out, though IsPlaying already reports them as ended before that.
 */
namespace Manor.Engine.Audio;

/// <summary>
/// Keeps every voice's state on a clock (the engine's unscaled time): a non-looping voice plays for its
/// clip's length and then ends, a looping one runs until stopped. The answers are therefore the same with
/// and without a device; a device backend derives from this and mirrors the voices to the hardware.
/// </summary>
public abstract class ClockedAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _nextVoice = 1;
    private float _master = 1f;

    protected ClockedAudioBackend(Func<double> clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public abstract string Name { get; }
    public abstract bool IsSilent { get; }

    public int ActiveVoices => _voices.Count;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            OnMasterVolume(_master);
        }
    }

    public int Play(AudioClip clip, float volume, float pan, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = _nextVoice++;
        // Wraps to 1 before overflow, so ids stay positive and never become 0, which callers use
        // for no voice.
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        _voices[id] = new Voice(clip, _clock(), loop);
        OnStart(id, clip, Math.Clamp(volume, 0f, 1f), Math.Clamp(pan, -1f, 1f), loop);
        return id;
    }

    public void SetMix(int voice, float volume, float pan)
    {
        if (_voices.ContainsKey(voice)) OnMix(voice, Math.Clamp(volume, 0f, 1f), Math.Clamp(pan, -1f, 1f));
    }

    public void SetMuffle(int voice, float muffle)
    {
        // Math.Clamp lets NaN through, so non-finite values are turned into 0 first.
        if (_voices.ContainsKey(voice)) OnMuffle(voice, float.IsFinite(muffle) ? Math.Clamp(muffle, 0f, 1f) : 0f);
    }

    public void Stop(int voice)
    {
        // An unknown or already removed id does nothing, so a repeated Stop does not reach the
        // hook.
        if (_voices.Remove(voice)) OnStop(voice);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.RanOut(_clock());

    public double GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0;
        double t = _clock() - v.StartedAt;
        double len = v.Clip.Length;
        // A looping 2 s clip started at 10 reads 1 at clock 13; an empty clip gives 0, since a
        // remainder by zero would be NaN.
        if (v.Loop) return len > 0 ? t % len : 0;
        return t < len ? t : 0;
    }

    public void Update()
    {
        double now = _clock();
        _ended.Clear();
        // Ids are gathered first, so removal and the OnStop hooks run after the enumeration has
        // finished.
        foreach (var (id, v) in _voices)
            if (v.RanOut(now)) _ended.Add(id);
        foreach (int id in _ended)
        {
            _voices.Remove(id);
            OnStop(id);
        }
        OnUpdate();
    }

    public void Dispose()
    {
        foreach (int id in _voices.Keys.ToArray()) OnStop(id);
        _voices.Clear();
        OnDispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnStart(int voice, AudioClip clip, float volume, float pan, bool loop) { }
    protected virtual void OnMix(int voice, float volume, float pan) { }
    protected virtual void OnMuffle(int voice, float muffle) { }
    protected virtual void OnStop(int voice) { }
    protected virtual void OnMasterVolume(float volume) { }
    protected virtual void OnUpdate() { }
    protected virtual void OnDispose() { }

    private readonly record struct Voice(AudioClip Clip, double StartedAt, bool Loop)
    {
        /// <summary>
        /// The end is inclusive, so a non-looping empty clip has run out at the moment it starts.
        /// </summary>
        public bool RanOut(double now) => !Loop && now - StartedAt >= Clip.Length;
    }
}
