using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Lobby;

/// <summary>The parts of an avatar that show who stands there: the name tag and its label.</summary>
public class LobiPlayerObjectsContainer : Component
{
    public Label? PlayerNameText;
    public Transform? PlayerNameParent;
}
