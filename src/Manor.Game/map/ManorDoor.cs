using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>
/// A built door: its record, the leaf object (tag "Door", door layer, pivot at the hinge, its
/// <see cref="NetworkObject"/>), the gate of its doorway on the navigation grid (closed at first) and
/// the patrol points it hands to the enemy when it opens.
/// </summary>
public sealed record ManorDoor(DoorInfo Info, SceneObject Leaf, NetworkObject Network, DoorGate Gate, IReadOnlyList<Transform> PatrolPoints);
