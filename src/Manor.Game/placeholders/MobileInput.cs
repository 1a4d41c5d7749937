// placeholder: owned by match
using Manor.Engine;
namespace Manor.Game.Player;
public class MobileInput : Component { public JoyStick? joyStick; }
public class JoyStick : Component { }
