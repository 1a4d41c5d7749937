// placeholder: owned by match
using Manor.Engine;

namespace Manor.Game.Match;

public class GameManager : Component
{
    /// <summary>
    /// Static, so the value survives the component and scene changes until written again.
    /// </summary>
    public static bool SinglePlayer = true;
    public static GameManager? instance;

    public void OnShowAD()
    {
    }
}
