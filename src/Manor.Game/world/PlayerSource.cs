using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.World;

/// <summary>The one audio source that door sounds play through; a new sound cuts off the one before.</summary>
public class PlayerSource : Component
{
    public AudioClip? CloseDoorClip;

    public static AudioClip? CloseDoor;

    public static AudioSource? Source { get; set; }

    protected override void OnStart()
    {
        CloseDoor = CloseDoorClip;
        Source = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        // The source goes with the scene; a sound asked for later finds none instead of a dead one.
        if (Source is not null && Source.Owner == Owner) Source = null;
    }

    public static void PlaySound(AudioClip? clip)
    {
        if (clip is null || Source is null || Source.IsDestroyed) return;
        Source.Clip = clip;
        Source.Play();
    }
}
