using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>
/// A placement group: one item (<see cref="Kind"/>; for a key <see cref="KeyIndex"/> is the door or
/// cupboard number it opens, else -1) and the two to four places it may lie, one of which is chosen
/// at the start of a match. <see cref="Id"/> is unique in the map.
/// </summary>
public sealed record SpawnGroupInfo(int Index, string Id, NetworkObject.Items Kind, int KeyIndex, IReadOnlyList<ItemCandidateInfo> Candidates, int Line)
{
    public bool IsKey => KeyIndex >= 0;
}
