using Manor.Engine.Audio;

namespace Manor.Game.World;

/// <summary>The sounds of doors, locks, pickups and the flashlight, made in code so no asset is shipped.</summary>
public static class WorldSounds
{
    private static readonly Lazy<AudioClip> DoorOpenClip = new(() => AudioClip.Generate("door open", 0.9, t =>
    {
        // A dry hinge creak rising in pitch as the leaf starts to move.
        double env = Math.Sin(Math.PI * Math.Min(1, t / 0.9)) * 0.45;
        double f = 240 + 160 * t + 35 * Math.Sin(t * 31);
        double tone = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * f * 2.02 * t);
        return (float)(env * tone * (0.7 + 0.3 * Noise(t * 700)));
    }));

    private static readonly Lazy<AudioClip> DoorCloseClip = new(() => AudioClip.Generate("door close", 0.5, t =>
    {
        // A heavy thud with a short latch click on top.
        double thud = Math.Exp(-t * 14) * Math.Sin(2 * Math.PI * (70 - 30 * t) * t) * 0.9;
        double click = t > 0.03 && t < 0.05 ? (Noise(t * 18000) * 2 - 1) * 0.5 : 0;
        return (float)(thud + click + (Noise(t * 4000) - 0.5) * 0.15 * Math.Exp(-t * 20));
    }));

    private static readonly Lazy<AudioClip> LockRattleClip = new(() => AudioClip.Generate("lock rattle", 0.6, t =>
    {
        // Six knocks of a bolt against its keeper, one per shake of the leaf.
        double phase = t * 10 % 1.0;
        double knock = Math.Exp(-phase * 30) * (Noise(t * 9000) * 2 - 1);
        double ring = Math.Exp(-phase * 18) * Math.Sin(2 * Math.PI * 1400 * t) * 0.25;
        return (float)((knock + ring) * 0.6);
    }));

    private static readonly Lazy<AudioClip> PickupClip = new(() => AudioClip.Generate("pickup", 0.35, t =>
    {
        // Two small metallic chimes, as of keys lifted off a shelf.
        double a = Math.Exp(-t * 12) * Math.Sin(2 * Math.PI * 1320 * t);
        double b = t > 0.08 ? Math.Exp(-(t - 0.08) * 12) * Math.Sin(2 * Math.PI * 1760 * t) : 0;
        return (float)((a + b) * 0.3);
    }));

    private static readonly Lazy<AudioClip> FlashlightClickClip = new(() => AudioClip.Generate("flashlight click", 0.07, t =>
        (float)(Math.Exp(-t * 150) * (Noise(t * 21000) * 2 - 1) * 0.8)));

    public static AudioClip DoorOpen => DoorOpenClip.Value;
    public static AudioClip DoorClose => DoorCloseClip.Value;
    public static AudioClip LockRattle => LockRattleClip.Value;
    public static AudioClip Pickup => PickupClip.Value;
    public static AudioClip FlashlightClick => FlashlightClickClip.Value;

    private static double Noise(double x) => SoundNoise.At(x);
}
