// placeholder: owned by match
using Manor.Engine;

namespace Manor.Game.Player;

public class CharacterControl : Component
{
}
