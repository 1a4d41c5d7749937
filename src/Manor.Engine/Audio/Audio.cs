namespace Manor.Engine.Audio;

/// <summary>
/// Sound of the current runtime. Inside other <c>Manor.Engine.*</c> namespaces the word names the
/// namespace: write <c>Manor.Engine.Audio.Audio</c> there, or use <see cref="AudioSystem"/>.
/// </summary>
public static class Audio
{
    private static AudioSystem System => Runtime.Current.GetSystem<AudioSystem>();

    /// <summary>Volume of everything, 0-1.</summary>
    public static float MasterVolume
    {
        get => System.MasterVolume;
        set => System.MasterVolume = value;
    }

    /// <summary>True when sound goes nowhere (no device, headless, CI).</summary>
    public static bool IsSilent => System.Backend.IsSilent;
}
