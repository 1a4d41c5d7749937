// placeholder: owned by match
using Manor.Engine;

namespace Manor.Game.Match;

public class NetworkPlayer : Component
{
    public ushort PlayerID;
}
