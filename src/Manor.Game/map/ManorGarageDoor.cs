using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>The built garage door (tag "GarageDoor", door layer, slides up when it opens), its gate and its patrol points.</summary>
public sealed record ManorGarageDoor(GarageInfo Info, SceneObject Leaf, NetworkObject Network, DoorGate Gate, IReadOnlyList<Transform> PatrolPoints);
