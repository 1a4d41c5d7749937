using System.Numerics;

namespace Manor.Game.Map;

/// <summary>The fuse box hanging on a wall, its front facing <see cref="Yaw"/>.</summary>
public sealed record FuseBoxInfo(Vector3 Position, float Yaw, int Room, int Line);
