using System.Numerics;

namespace Manor.Game.Map;

/// <summary>
/// The manor as loaded from its map file: the floor plan (cell <see cref="CellSize"/> units square,
/// column = x, row = z, cell (0, 0) at the world origin) and every numbered and placed thing in it.
/// Immutable; the builder turns it into scene objects.
/// </summary>
public sealed record ManorMap(
    string File,
    float CellSize,
    float WallHeight,
    IReadOnlyList<string> Plan,
    IReadOnlyList<RoomInfo> Rooms,
    IReadOnlyList<DoorInfo> Doors,
    GarageInfo Garage,
    IReadOnlyList<CupboardInfo> Cupboards,
    IReadOnlyList<BedInfo> Beds,
    FuseBoxInfo FuseBox,
    CarInfo Car,
    IReadOnlyList<SpawnPointInfo> SpawnPoints,
    IReadOnlyList<SpawnGroupInfo> SpawnGroups,
    IReadOnlyList<LightInfo> Lights,
    IReadOnlyList<FurnitureInfo> Furniture,
    Vector3 EnemyStart)
{
    public const char Wall = '#';
    public const char UnnumberedDoor = '+';
    public const char GarageDoor = '%';
    public const char Outside = ' ';

    public int Width => Plan.Count == 0 ? 0 : Plan.Max(r => r.Length);
    public int Depth => Plan.Count;

    /// <summary>The plan character of a cell; outside the plan counts as outside.</summary>
    public char At(int col, int row) => row >= 0 && row < Plan.Count && col >= 0 && col < Plan[row].Length ? Plan[row][col] : Outside;

    /// <summary>Index of the room whose floor the cell is, or -1 (wall, doorway, outside).</summary>
    public int RoomAt(int col, int row)
    {
        char c = At(col, row);
        if (!char.IsAsciiLetterLower(c)) return -1;
        for (int i = 0; i < Rooms.Count; i++)
            if (Rooms[i].Symbol == c) return i;
        return -1;
    }

    public int RoomAt(Vector3 world) => RoomAt((int)MathF.Floor(world.X / CellSize), (int)MathF.Floor(world.Z / CellSize));

    /// <summary>World centre of a cell at floor height.</summary>
    public Vector3 CellCenter(int col, int row) => new((col + 0.5f) * CellSize, 0, (row + 0.5f) * CellSize);

    public RoomInfo Room(string name) => Rooms.First(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase));
}
