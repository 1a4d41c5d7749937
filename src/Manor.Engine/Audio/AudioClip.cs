namespace Manor.Engine.Audio;

/// <summary>
/// A mono sound: samples in -1..1 at a sample rate. Clips are made in code (<see cref="Generate"/>) or from
/// loaded samples; they never change after they are made, so a backend may upload each once.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 22050;

    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be 1000-192000 Hz.");
        Name = name;
        SampleRate = sampleRate;
        _samples = (float[])samples.Clone();
        for (int i = 0; i < _samples.Length; i++)
        {
            float s = _samples[i];
            _samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => _samples;
    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)_samples.Length / SampleRate;

    /// <summary>
    /// Makes a clip by sampling <paramref name="wave"/> at every sample time t (seconds from 0). Values are
    /// clamped to -1..1; non-finite values become silence.
    /// </summary>
    public static AudioClip Generate(string name, double seconds, Func<double, float> wave, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(wave);
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), "A generated clip is 0-600 seconds long.");
        int count = (int)Math.Round(seconds * sampleRate);
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = wave((double)i / sampleRate);
        return new AudioClip(name, samples, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
