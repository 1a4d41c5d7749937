namespace Manor.Engine.Audio;

/// <summary>
/// Where sound goes: a device, or nowhere (<see cref="SilentAudioBackend"/>). Voices are numbered from 1;
/// 0 is never a voice. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>For the log ("silent", "raylib"...).</summary>
    string Name { get; }

    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }

    float MasterVolume { get; set; }

    /// <summary>Starts a clip from its beginning. <paramref name="pan"/> is -1 (left) to 1 (right).</summary>
    int Play(AudioClip clip, float volume, float pan, bool loop);

    /// <summary>Changes a playing voice's volume and pan.</summary>
    void SetMix(int voice, float volume, float pan);

    /// <summary>
    /// How much of a playing voice comes through walls: 0 clear, 1 fully muffled (high notes gone). A
    /// backend that cannot filter ignores it; the gain already carries the loss.
    /// </summary>
    void SetMuffle(int voice, float muffle)
    {
    }

    void Stop(int voice);

    /// <summary>False once a voice has ended (a non-looping clip ran out) or was stopped.</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip of a playing voice; 0 otherwise.</summary>
    double GetTime(int voice);

    /// <summary>Once per frame: ends voices that ran out, keeps device buffers fed.</summary>
    void Update();
}
