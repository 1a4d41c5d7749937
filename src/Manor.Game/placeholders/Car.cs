// placeholder: owned by escape
using Manor.Engine;

namespace Manor.Game.Player;

public class Car : Component
{
    public void PutWheel() { }

    public void PutBatery() { }
}
