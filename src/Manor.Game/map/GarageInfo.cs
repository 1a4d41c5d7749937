using System.Numerics;

namespace Manor.Game.Map;

/// <summary>
/// The garage door in the outer wall of the garage: its plan cells, centre, width and which way it is
/// passed; it slides up by <see cref="SlideAmount"/>. The plank is nailed across its inner face at
/// <see cref="PlankPosition"/>.
/// </summary>
public sealed record GarageInfo(
    IReadOnlyList<GridCell> Cells,
    bool AcrossX,
    Vector3 Center,
    float Width,
    float Yaw,
    float SlideAmount,
    int Room,
    Vector3 PlankPosition,
    IReadOnlyList<PatrolPointInfo> PatrolPoints,
    int Line)
{
    /// <summary>The garage door slides straight up.</summary>
    public static readonly Vector3 SlideDirection = Vector3.UnitY;
}
