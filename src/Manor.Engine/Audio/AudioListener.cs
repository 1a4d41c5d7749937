namespace Manor.Engine.Audio;

/// <summary>Where spatial sound is heard from. Without one, the active camera hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Owner.Runtime.GetSystem<AudioSystem>().Add(this);

    protected internal override void OnDisable() => Owner.Runtime.GetSystem<AudioSystem>().Remove(this);
}
