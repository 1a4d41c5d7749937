using Manor.Engine;

namespace Manor.Game.Player;

/// <summary>Marks the scene object that is the flashlight.</summary>
public class Flashlight : Component;
