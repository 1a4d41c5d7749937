/*
 * Synthesises the clips from formulas that give a sample for each time in seconds. Each clip is
 * generated on first read and then reused; Hash and Noise are repeatable, so a clip sounds the
 * same on every run.
 */
using Manor.Engine.Audio;

namespace Manor.Desktop.Demo;

/// <summary>The demo room's sounds, made in code.</summary>
public static class DemoSounds
{
    private static readonly Lazy<AudioClip> CreakClip = new(() => AudioClip.Generate("door creak", 1.1, t =>
    {
        // A slow, wavering squeal with a rough edge, swelling and dying away.
        double env = Math.Sin(Math.PI * Math.Min(1, t / 1.1)) * 0.5;
        double f = 310 + 90 * Math.Sin(t * 7.3) + 40 * Math.Sin(t * 23);
        double tone = Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * f * 2.01 * t);
        return (float)(env * tone * (0.75 + 0.25 * Noise(t * 900)));
    }));

    private static readonly Lazy<AudioClip> ClickClip = new(() => AudioClip.Generate("flashlight click", 0.06, t =>
        (float)(Math.Exp(-t * 140) * (Noise(t * 20000) * 2 - 1) * 0.8)));

    /// <summary>
    /// The loop length binds the frequencies: each times 8 must be whole, as 55 gives 440 cycles
    /// and 82.5 gives 660.
    /// </summary>
    private static readonly Lazy<AudioClip> DroneClip = new(() => AudioClip.Generate("ambient drone", 8.0, t =>
    {
        // Whole cycles over the 8 seconds, so the loop has no seam.
        double a = Math.Sin(2 * Math.PI * 55 * t) * 0.18 + Math.Sin(2 * Math.PI * 82.5 * t) * 0.08;
        double wobble = 0.6 + 0.4 * Math.Sin(2 * Math.PI * t / 8);
        return (float)(a * wobble + (Noise(t * 3000) - 0.5) * 0.03);
    }));

    public static AudioClip Creak => CreakClip.Value;
    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Drone => DroneClip.Value;

    /// <summary>
    /// Blends the values at the two neighbouring whole numbers with a smooth weight, so there are
    /// no jumps; the result stays in 0..1.
    /// </summary>
    private static double Noise(double x)
    {
        long i = (long)Math.Floor(x);
        double f = x - i;
        return Lerp(Hash(i), Hash(i + 1), f * f * (3 - 2 * f));
    }

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>
    /// Relies on ulong multiplication wrapping; the low 24 bits become 0..1.
    /// </summary>
    private static double Hash(long n)
    {
        ulong h = (ulong)n * 0x9E3779B97F4A7C15UL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return (h & 0xFFFFFF) / (double)0xFFFFFF;
    }
}
