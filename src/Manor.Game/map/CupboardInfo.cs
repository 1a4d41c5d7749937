using System.Numerics;

namespace Manor.Game.Map;

/// <summary>
/// A cupboard door or a drawer (the moving front) and the piece it belongs to. The piece stands at
/// <see cref="Position"/> facing <see cref="Yaw"/>. The front object hangs under the manor's unturned
/// root, so its local pose is its world pose; <see cref="OpenPos"/> is the other pose of the front:
/// Euler angles of a hinged door, position of a drawer. <see cref="StartsOpen"/> is the toggle's
/// starting value (a drawer starts set, so the first use pulls it out).
/// </summary>
public sealed record CupboardInfo(
    int Index,
    string Name,
    bool Drawer,
    bool Locked,
    int Id,
    bool StartsOpen,
    Vector3 Position,
    float Yaw,
    Vector3 OpenPos,
    int Room,
    int Line)
{
    /// <summary>Local position (in the piece) of a drawer front: the upper drawer of a chest 0.9 high and 0.5 deep.</summary>
    public static readonly Vector3 DrawerFrontLocal = new(0, 0.68f, 0.265f);

    /// <summary>Local position (in the piece) of a cupboard door's hinge: the left front edge; the leaf extends along +x.</summary>
    public static readonly Vector3 HingeLocal = new(-0.48f, 0, 0.29f);

    /// <summary>Yaw a hinged door turns by to open (outward, the leaf running from the hinge along +x).</summary>
    public const float HingedOpenAngle = -105f;

    /// <summary>How far a drawer pulls out.</summary>
    public const float DrawerTravel = 0.4f;
}
