using System.Numerics;

namespace Manor.Game.Map;

/// <summary>
/// A door standing in a one-cell doorway of the plan. <see cref="Id"/> is its number 0-9 (the key
/// index that unlocks it and its hint text) or -1 for an unnumbered door. <see cref="AcrossX"/> says the
/// doorway is passed along x (the wall runs along z); otherwise it is passed along z. The leaf object's
/// pivot is <see cref="Hinge"/> and its yaw <see cref="Yaw"/>: the leaf runs along its local -z, and its
/// right axis (local +x) is the doorway's normal, pointing into <see cref="RoomB"/>. A sliding door
/// slides along <see cref="SlideDirection"/>, into the wall beside its hinge. <see cref="RoomA"/> and
/// <see cref="RoomB"/> are the rooms on its two sides (-1: outside).
/// </summary>
public sealed record DoorInfo(
    int Index,
    int Id,
    bool Locked,
    bool Sliding,
    GridCell Cell,
    bool AcrossX,
    Vector3 Center,
    Vector3 Hinge,
    float Yaw,
    int RoomA,
    int RoomB,
    IReadOnlyList<PatrolPointInfo> PatrolPoints,
    int Line)
{
    public bool IsNumbered => Id >= 0;

    public Vector3 SlideDirection => AcrossX ? new Vector3(0, 0, 1) : new Vector3(-1, 0, 0);
}
