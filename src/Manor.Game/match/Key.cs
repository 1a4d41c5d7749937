using Manor.Engine;

namespace Manor.Game.Match;

/// <summary>On every key object: the slot of the player's key array that picking it up sets, equal to the number of the door it opens.</summary>
public class Key : Component
{
    public int ID;
}
