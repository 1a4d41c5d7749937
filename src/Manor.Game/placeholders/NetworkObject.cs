// placeholder: owned by manor
using Manor.Engine;

namespace Manor.Game.Match;

public class NetworkObject : Component
{
}
