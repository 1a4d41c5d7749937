// placeholder: owned by enemy
using Manor.Engine;
namespace Manor.Game.Enemy;
public class AI : Component { public static AI? instance; }
