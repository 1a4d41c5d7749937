// placeholder: owned by match
using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Match;

public class GameManager : Component
{
    public static bool SinglePlayer;

    public static void OpenDoor(NetworkObject door, Vector3 userPosition)
    {
    }
}
