namespace Manor.Game.World;

/// <summary>Smooth value noise for sounds made in code: the same input always gives the same sample.</summary>
internal static class SoundNoise
{
    /// <summary>Noise in [0, 1], eased between whole-number points.</summary>
    public static double At(double x)
    {
        long i = (long)Math.Floor(x);
        double f = x - i;
        double a = Hash(i), b = Hash(i + 1);
        return a + (b - a) * f * f * (3 - 2 * f);
    }

    private static double Hash(long n)
    {
        unchecked
        {
            ulong x = (ulong)n * 0x9E3779B97F4A7C15UL;
            x ^= x >> 31;
            x *= 0xBF58476D1CE4E5B9UL;
            x ^= x >> 29;
            return (x & 0xFFFFFF) / (double)0xFFFFFF;
        }
    }
}
