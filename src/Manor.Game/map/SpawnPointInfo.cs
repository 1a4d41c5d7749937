using System.Numerics;

namespace Manor.Game.Map;

/// <summary>Where a player starts: feet position and facing.</summary>
public sealed record SpawnPointInfo(int Index, Vector3 Position, float Yaw, int Room, int Line);
