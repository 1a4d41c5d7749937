using Manor.Engine;

namespace Manor.Game.Match;

/// <summary>
/// One placement group as the manor hands it to the match: its identifier, its candidate objects (built
/// inactive) and, for a key, the key index that picking any of them up sets.
/// </summary>
public sealed record PlacementGroup(string Id, IReadOnlyList<SceneObject> Candidates, int? KeyIndex = null);
