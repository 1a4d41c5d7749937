// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class PlayerHideController : Component
{
    public void HideBed(SceneObject hit) { }
}
