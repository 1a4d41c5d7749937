using System.Numerics;

namespace Manor.Game.Map;

/// <summary>A bed players hide in; <see cref="HidingPoint"/> is where a hidden player lies.</summary>
public sealed record BedInfo(int Index, Vector3 Position, float Yaw, Vector3 HidingPoint, int Room, int Line);
