using Manor.Engine;

namespace Manor.Game.Frontend;

/// <summary>Marks the pause window's object (which carries its modal window).</summary>
public class PauseWindow : Component
{
}
