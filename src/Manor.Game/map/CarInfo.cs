using System.Numerics;

namespace Manor.Game.Map;

/// <summary>The car, facing <see cref="Yaw"/>, with the world places of its missing wheel and its battery.</summary>
public sealed record CarInfo(Vector3 Position, float Yaw, Vector3 WheelPlace, Vector3 BatteryPlace, int Room, int Line);
