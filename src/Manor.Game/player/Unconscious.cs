using Manor.Game.Match;

namespace Manor.Game.Player;

/// <summary>Marks a player body by its identifier so that catches and revivals find it on every client.</summary>
public class Unconscious : NetworkPlayer
{
    public const int ConsciousLayer = 3;
    public const int FaintedLayer = 11;

    public void Healt()
    {
        Owner.Layer = ConsciousLayer;
        Owner.Tag = "Player";
        GetComponent<PlayerActions>()?.UnPassOut();
    }
}
