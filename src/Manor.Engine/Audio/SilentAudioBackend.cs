namespace Manor.Engine.Audio;

/// <summary>No device: voices play for their clips' length on the engine clock and nothing is heard. Used headless, in tests and in CI.</summary>
public sealed class SilentAudioBackend : ClockedAudioBackend
{
    public SilentAudioBackend(Func<double> clock) : base(clock) { }

    public override string Name => "silent";
    public override bool IsSilent => true;
}
