using Manor.Engine.UI;

namespace Manor.Game.Map;

/// <summary>
/// A room (or corridor, or the garage): the plan cells marked with its letter, how its floor and walls
/// look, and the cell rectangle that holds it.
/// </summary>
public sealed record RoomInfo(
    int Index,
    char Symbol,
    string Name,
    bool IsGarage,
    string FloorTexture,
    Color32 FloorColor,
    string WallTexture,
    Color32 WallColor,
    IReadOnlyList<GridCell> Cells,
    GridCell Min,
    GridCell Max,
    int Line);
