using Manor.Engine;
using Manor.Engine.Navigation;

namespace Manor.Game.Map;

/// <summary>
/// What <see cref="ManorBuilder.Build"/> made of a map: the scene objects under <see cref="Root"/>,
/// each paired with its record so the match, world and enemy components can be attached to them,
/// the navigation grid with one gate per doorway, and the room description the renderer reads.
/// Network identities run 0, 1, 2, ... in the order <see cref="NetworkObjects"/> lists them.
/// </summary>
public sealed class ManorBuild
{
    public required ManorMap Map { get; init; }
    public required SceneObject Root { get; init; }
    public required IReadOnlyList<ManorDoor> Doors { get; init; }
    public required ManorGarageDoor GarageDoor { get; init; }
    public required ManorPiece<GarageInfo> Plank { get; init; }
    public required IReadOnlyList<ManorPiece<CupboardInfo>> Cupboards { get; init; }
    public required IReadOnlyList<ManorItemGroup> ItemCandidates { get; init; }
    public required IReadOnlyList<ManorBed> Beds { get; init; }
    public required ManorFuseBox FuseBox { get; init; }
    public required ManorCar Car { get; init; }

    /// <summary>Start poses of the players (position and facing), in map order.</summary>
    public required IReadOnlyList<Transform> SpawnPoints { get; init; }

    /// <summary>The patrol points of each door, by door index (the same lists as <see cref="ManorDoor.PatrolPoints"/>).</summary>
    public required IReadOnlyList<IReadOnlyList<Transform>> PatrolPoints { get; init; }

    public required Transform EnemyStart { get; init; }
    public required IReadOnlyList<ManorLamp> Lamps { get; init; }
    public required NavGrid Grid { get; init; }

    /// <summary>One gate per doorway: the doors' in door order, then the garage door's.</summary>
    public required IReadOnlyList<DoorGate> DoorGates { get; init; }

    public required ManorZones Zones { get; init; }

    /// <summary>Every networked object; the index of each is its identity.</summary>
    public required IReadOnlyList<Manor.Game.Match.NetworkObject> NetworkObjects { get; init; }

    /// <summary>Time taken to build the scene objects (grid included) and the grid alone.</summary>
    public required TimeSpan BuildTime { get; init; }
    public required TimeSpan GridTime { get; init; }
}
