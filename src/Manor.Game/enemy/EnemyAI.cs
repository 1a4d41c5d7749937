using Manor.Engine;

namespace Manor.Game.Enemy;

/// <summary>Marks the enemy's object in the scene; it has no state or behaviour of its own.</summary>
public sealed class EnemyAI : Component
{
}
