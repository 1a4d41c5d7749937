namespace Manor.Engine.Audio;

/// <summary>What a voice is played with: gain 0-1, pan -1 (left) to 1 (right), muffle 0 (clear) to 1 (through a wall).</summary>
public readonly record struct AudioMix(float Gain, float Pan, float Muffle);
