using Manor.Game.Match;

namespace Manor.Game.Tests.Enemy;

/// <summary>The networked part of a fixture player's body: only its identifier matters here.</summary>
internal sealed class PlayerIdentity : NetworkPlayer
{
}
