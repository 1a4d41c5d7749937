/*
 * Feeds pure tones through the low-pass filter and compares peaks, then checks how one volume is
 * split between the clear and muffled copies.
 */
using Manor.Desktop.Devices;

namespace Manor.Desktop.Tests;

/// <summary>The desktop's muffled copy of a sound: high notes cut, low ones kept, the gain moved between the copies.</summary>
public sealed class AudioMuffleTests
{
    /// <summary>
    /// Skips the first half, so the filter's settling at the start does not count.
    /// </summary>
    private static float Peak(float[] samples) => samples.Skip(samples.Length / 2).Max(MathF.Abs);

    [Theory]
    [InlineData(80f, 0.85f, 1.01f)]
    [InlineData(4000f, 0f, 0.05f)]
    public void The_low_pass_keeps_low_notes_and_cuts_high_ones(float hz, float min, float max)
    {
        const int rate = 22050;
        var tone = Enumerable.Range(0, rate / 2).Select(i => MathF.Sin(2 * MathF.PI * hz * i / rate)).ToArray();
        float peak = Peak(RaylibAudioBackend.LowPass(tone, rate, RaylibAudioBackend.MuffleCutoffHz));
        Assert.InRange(peak, min, max);
    }

    /// <summary>
    /// With volume 0.5 and muffle 0.4, the clear copy gets 0.5 × 0.6 = 0.3 and the muffled one 0.2.
    /// A muffle of 3 must act like 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f, 0.8f, 0f)]
    [InlineData(0.8f, 1f, 0f, 0.8f)]
    [InlineData(0.5f, 0.4f, 0.3f, 0.2f)]
    [InlineData(0.5f, 3f, 0f, 0.5f)]
    public void The_muffle_moves_the_gain_from_the_clear_copy_to_the_muffled_one(float volume, float muffle, float dry, float wet)
    {
        var (d, w) = RaylibAudioBackend.CrossFade(volume, muffle);
        Assert.Equal(dry, d, 5);
        Assert.Equal(wet, w, 5);
    }
}
