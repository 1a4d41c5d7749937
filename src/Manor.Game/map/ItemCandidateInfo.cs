using System.Numerics;

namespace Manor.Game.Map;

/// <summary>One place an item may lie. <see cref="Cupboard"/> is the index of the cupboard it lies in, or -1.</summary>
public sealed record ItemCandidateInfo(int Index, Vector3 Position, float Yaw, int Room, int Cupboard);
