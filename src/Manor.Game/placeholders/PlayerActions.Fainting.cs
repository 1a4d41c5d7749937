// placeholder: owned by escape
using Manor.Engine.Video;

namespace Manor.Game.Player;

public partial class PlayerActions
{
    public void Fainting() { }

    public void OnJumpScareEnd(VideoPlayer source) { }
}
