// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class PlayerFaintingController : Component
{
}
