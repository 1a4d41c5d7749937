namespace Manor.Engine;

/// <summary>Random numbers of the current runtime (seedable for tests).</summary>
public static class Rng
{
    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Runtime.Current.Random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Runtime.Current.Random.NextDouble() * (max - min);

    public static float Value => (float)Runtime.Current.Random.NextDouble();
}
