// placeholder: owned by enemy
using Manor.Engine;
using Manor.Game.World;

namespace Manor.Game.Enemy;

public class AI : Component
{
    /// <summary>
    /// Null until other code assigns it, so check before use.
    /// </summary>
    public static AI? instance;

    public void StartEnemy() { }

    public void AddPoint(Door door) { }

    /// <summary>
    /// Can return null, so a caller must cope with having no point.
    /// </summary>
    public Transform? FindRandomPoint() => null;

    public void CheckPlayerDeath(SceneObject player) { }
}
