using Manor.Engine.Navigation;
using Manor.Engine.Physics;

namespace Manor.Game.Map;

/// <summary>
/// A doorway between two rooms (<see cref="RoomB"/> -1: outside) with its opening in world space.
/// <see cref="IsOpen"/> follows the door: its gate is open exactly while the door stands open.
/// <see cref="Door"/> is the index into <see cref="ManorBuild.Doors"/>, or -1 for the garage door.
/// </summary>
public sealed record ManorPortal(int Door, int RoomA, int RoomB, Aabb Opening, DoorGate Gate)
{
    public bool IsOpen => Gate.IsPassable;

    /// <summary>The room on the other side from <paramref name="room"/>, or -2 when the portal does not touch it.</summary>
    public int Other(int room) => room == RoomA ? RoomB : room == RoomB ? RoomA : -2;
}
