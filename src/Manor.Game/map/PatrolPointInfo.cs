using System.Numerics;

namespace Manor.Game.Map;

/// <summary>A point the enemy may wander to once door <see cref="Door"/> (an index into <see cref="ManorMap.Doors"/>) has been opened.</summary>
public sealed record PatrolPointInfo(int Door, Vector3 Position, int Room);
