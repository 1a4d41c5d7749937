using Manor.Engine.Audio;

namespace Manor.Game.Enemy;

/// <summary>The enemy's sounds, made in code: a heavy, dragging footstep loop and three scares.</summary>
public static class EnemySounds
{
    private static readonly Lazy<AudioClip> StepsClip = new(() => AudioClip.Generate("enemy footsteps", 1.2, t =>
    {
        // Two footfalls a loop, the second dragged: a low thud, a scrape of grit, then nothing.
        double s = 0;
        foreach (double at in new[] { 0.0, 0.6 })
        {
            double u = t - at;
            if (u < 0) continue;
            double thud = Math.Exp(-u * 38) * Math.Sin(2 * Math.PI * (62 - 20 * u) * u) * 0.9;
            double scrape = Math.Exp(-u * 9) * (Noise(u * 2600 + at * 7) - 0.5) * 0.28 * (at > 0 ? 1.4 : 0.7);
            s += thud + scrape;
        }
        return (float)s;
    }));

    private static readonly Lazy<AudioClip> StingClip = new(() => AudioClip.Generate("scare sting", 1.6, t =>
    {
        // A sudden dissonant cluster of strings with a noise burst, falling away.
        double env = Math.Min(1, t * 60) * Math.Exp(-t * 2.2);
        double f = 440 * (1 + 0.02 * Math.Sin(t * 31));
        double tone = Math.Sin(2 * Math.PI * f * t) + Math.Sin(2 * Math.PI * f * 1.059 * t) + 0.7 * Math.Sin(2 * Math.PI * f * 1.414 * t);
        return (float)(env * (tone * 0.22 + (Noise(t * 6000) - 0.5) * 0.5 * Math.Exp(-t * 9)));
    }));

    private static readonly Lazy<AudioClip> ShriekClip = new(() => AudioClip.Generate("scare shriek", 1.3, t =>
    {
        // A rasping shriek that rises and cracks.
        double env = Math.Min(1, t * 25) * Math.Exp(-t * 1.8);
        double f = 700 + 900 * t + 60 * Math.Sin(t * 47);
        double tone = Math.Sign(Math.Sin(2 * Math.PI * f * t)) * 0.18 + Math.Sin(2 * Math.PI * f * 1.5 * t) * 0.2;
        return (float)(env * (tone + (Noise(t * 9000) - 0.5) * 0.35));
    }));

    private static readonly Lazy<AudioClip> BreathClip = new(() => AudioClip.Generate("scare breath", 2.0, t =>
    {
        // A slow, close, wet breath with a growl under it.
        double env = Math.Sin(Math.PI * Math.Min(1, t / 2.0));
        double growl = Math.Sin(2 * Math.PI * 48 * t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 9 * t)) * 0.3;
        double air = (Noise(t * 4000) - 0.5) * 0.6 * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 0.5 * t));
        return (float)(env * (growl + air));
    }));

    public static AudioClip Footsteps => StepsClip.Value;

    /// <summary>The three scare clips, in the order the scares play them.</summary>
    public static AudioClip[] Scares => [StingClip.Value, ShriekClip.Value, BreathClip.Value];

    private static double Noise(double x)
    {
        long i = (long)Math.Floor(x);
        double f = x - i;
        double a = Hash(i), b = Hash(i + 1);
        return a + (b - a) * (f * f * (3 - 2 * f));
    }

    private static double Hash(long n)
    {
        ulong h = (ulong)n * 0x9E3779B97F4A7C15UL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return (h & 0xFFFFFF) / (double)0xFFFFFF;
    }
}
