using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.World;

/// <summary>
/// The sounds of the escape, made in code: the fuse seated in its box, the screwdriver turning, the plank
/// torn off, the garage door rolling up, the car's engine catching, and the heartbeat of a fainted player.
/// World sounds play where their object stands, so the others hear where the work is being done.
/// </summary>
public static class EscapeSounds
{
    private static readonly Lazy<AudioClip> FuseInClip = new(() => AudioClip.Generate("fuse inserted", 0.45, t =>
    {
        // A ceramic scrape, then the snap of the clips and a faint electrical hum.
        double scrape = t < 0.18 ? (Noise(t * 6000) * 2 - 1) * 0.35 * (t / 0.18) : 0;
        double snap = t > 0.18 ? Math.Exp(-(t - 0.18) * 60) * (Noise(t * 15000) * 2 - 1) * 0.9 : 0;
        double hum = t > 0.2 ? Math.Sin(2 * Math.PI * 100 * t) * 0.12 * Math.Exp(-(t - 0.2) * 6) : 0;
        return (float)(scrape + snap + hum);
    }));

    private static readonly Lazy<AudioClip> ScrewdriverClip = new(() => AudioClip.Generate("screwdriver", 0.4, t =>
    {
        // Three squeaks of a screw biting into old wood, with the tool's ticks.
        double phase = t * 7.5 % 1.0;
        double tick = Math.Exp(-phase * 40) * (Noise(t * 12000) * 2 - 1) * 0.5;
        double squeak = Math.Sin(2 * Math.PI * (900 + 300 * phase) * t) * Math.Exp(-phase * 8) * 0.18;
        return (float)(tick + squeak);
    }));

    private static readonly Lazy<AudioClip> PlankBreakClip = new(() => AudioClip.Generate("plank breaking", 0.9, t =>
    {
        // Nails shrieking out of the frame, a splintering crack, then the board hitting the floor.
        double shriek = t < 0.3 ? Math.Sin(2 * Math.PI * (1800 - 2000 * t) * t) * 0.25 * (1 - t / 0.3) : 0;
        double crack = t > 0.25 && t < 0.45 ? (Noise(t * 9000) * 2 - 1) * 0.8 * Math.Exp(-(t - 0.25) * 18) : 0;
        double fall = t > 0.6 ? Math.Exp(-(t - 0.6) * 25) * Math.Sin(2 * Math.PI * 85 * t) * 0.9 : 0;
        return (float)(shriek + crack + fall);
    }));

    private static readonly Lazy<AudioClip> GarageDoorClip = new(() => AudioClip.Generate("garage door", 2.4, t =>
    {
        // Steel panels rattling up their rails, ending in a bang at the top.
        double env = Math.Min(1, t / 0.2) * (t < 2.1 ? 1 : 0);
        double rumble = (Noise(t * 180) * 2 - 1) * 0.5 + Math.Sin(2 * Math.PI * 55 * t) * 0.25;
        double rattle = (Noise(t * 2600) * 2 - 1) * 0.15 * (0.5 + 0.5 * Math.Sin(t * 40));
        double bang = t > 2.1 ? Math.Exp(-(t - 2.1) * 18) * (Noise(t * 5000) * 2 - 1) : 0;
        return (float)(env * (rumble + rattle) * 0.7 + bang * 0.8);
    }));

    private static readonly Lazy<AudioClip> EngineStartClip = new(() => AudioClip.Generate("engine start", 2.8, t =>
    {
        // The starter grinding, a cough, then the engine catching into an uneven idle.
        if (t < 1.1)
        {
            double crank = Math.Sin(2 * Math.PI * 9 * t);
            return (float)((Noise(t * 1400) * 2 - 1) * 0.35 * (0.6 + 0.4 * crank));
        }
        double since = t - 1.1;
        double rpm = 28 + 14 * Math.Exp(-since * 2);
        double firing = Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * rpm * t)), 6);
        double body = Math.Sin(2 * Math.PI * rpm * 2 * t) * 0.3;
        return (float)((firing * 0.7 + body) * Math.Min(1, since * 6) * 0.6);
    }));

    private static readonly Lazy<AudioClip> HeartbeatClip = new(() => AudioClip.Generate("heartbeat", 1.0, t =>
    {
        // Lub-dub at about sixty beats a minute, low and muffled, to loop.
        static double Beat(double at, double t) => t < at ? 0 : Math.Exp(-(t - at) * 22) * Math.Sin(2 * Math.PI * 48 * (t - at));
        return (float)(Beat(0.0, t) * 0.9 + Beat(0.22, t) * 0.6);
    }));

    public static AudioClip FuseIn => FuseInClip.Value;
    public static AudioClip Screwdriver => ScrewdriverClip.Value;
    public static AudioClip PlankBreak => PlankBreakClip.Value;
    public static AudioClip GarageDoor => GarageDoorClip.Value;
    public static AudioClip EngineStart => EngineStartClip.Value;
    public static AudioClip Heartbeat => HeartbeatClip.Value;

    /// <summary>Plays a clip from the object's own place (a source is added the first time).</summary>
    public static void PlayAt(SceneObject obj, AudioClip clip, float volume = 1f)
    {
        var source = obj.GetComponent<AudioSource>();
        if (source is null)
        {
            source = obj.AddComponent<AudioSource>();
            source.Spatial = true;
            source.MinDistance = 1.5f;
            source.MaxDistance = 25f;
        }
        source.PlayOneShot(clip, volume);
    }

    private static double Noise(double x) => SoundNoise.At(x);
}
