using System.Numerics;

namespace Manor.Engine.Audio;

/// <summary>
/// How much lies between the listener and a sound: 0 for a clear path, 1 for a sound fully behind walls
/// or closed doors. The game supplies it from what it knows of its map; the mixer only asks.
/// </summary>
public interface IAudioOcclusion
{
    float Occlusion(Vector3 listener, Vector3 source);
}
