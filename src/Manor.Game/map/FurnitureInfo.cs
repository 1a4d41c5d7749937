using System.Numerics;

namespace Manor.Game.Map;

/// <summary>
/// A piece of furniture or decoration of one of the kinds <see cref="FurnitureKinds"/> knows, placed on
/// the floor (or on a wall, for pictures) at <see cref="Position"/>, turned by <see cref="Yaw"/>, of
/// <see cref="Size"/> (its kind's size unless the map gives one). Solid pieces block walking.
/// </summary>
public sealed record FurnitureInfo(int Index, string Kind, Vector3 Position, float Yaw, Vector3 Size, bool Solid, int Room, int Line);
