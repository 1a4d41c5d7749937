using Manor.Engine;
using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>A record paired with the scene object built for it, and that object's network identity when it has one.</summary>
public sealed record ManorPiece<TInfo>(TInfo Info, SceneObject Object, NetworkObject? Network);
