using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Enemy;

/// <summary>Scare sounds, called by authored events (for example on an animation); each cuts off the one before.</summary>
public sealed class Jumpscare : Component
{
    public AudioSource? source;
    public AudioClip[] clips = [];

    protected override void OnStart() => source = GetComponent<AudioSource>();

    public void scare1() => Play(0);

    public void scare2() => Play(1);

    public void scare3() => Play(2);

    private void Play(int index)
    {
        if (source is null || index >= clips.Length) return;
        source.Clip = clips[index];
        source.Play();
    }
}
