using System.Numerics;

namespace Manor.Desktop.Drawing;

/// <summary>
/// How bright a flickering lamp is at a moment: a restless waver plus now and then a sharp gutter, with a
/// phase taken from where the lamp stands so neighbouring lamps never pulse together. Deterministic.
/// </summary>
public static class LampFlicker
{
    /// <summary>The intensity factor (0.05-1) of a lamp with the given flicker amount (0-1) at a time in seconds.</summary>
    public static float Scale(float amount, Vector3 position, double time)
    {
        if (amount <= 0) return 1f;
        float ph = Phase(position);
        float t = (float)(time % 10000.0);
        float waver = 0.5f + 0.5f * (0.55f * MathF.Sin(t * 5.3f + ph) + 0.3f * MathF.Sin(t * 11.7f + ph * 2.1f) + 0.15f * MathF.Sin(t * 23.1f + ph * 3.7f));
        float gutter = MathF.Pow(MathF.Max(0f, MathF.Sin(t * 0.83f + ph * 5f)), 40f);
        return Math.Clamp(1f - amount * (0.3f * waver + 0.7f * gutter), 0.05f, 1f);
    }

    private static float Phase(Vector3 p)
    {
        uint h = (uint)(MathF.Round(p.X * 10) * 73856093) ^ (uint)(MathF.Round(p.Y * 10) * 19349663) ^ (uint)(MathF.Round(p.Z * 10) * 83492791);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h & 0xFFFF) / 65535f * MathF.Tau;
    }
}
