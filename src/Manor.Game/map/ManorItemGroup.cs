namespace Manor.Game.Map;

/// <summary>A placement group and its candidate objects (all inactive until the placement picks one), in the group's order.</summary>
public sealed record ManorItemGroup(SpawnGroupInfo Info, IReadOnlyList<ManorPiece<ItemCandidateInfo>> Candidates);
