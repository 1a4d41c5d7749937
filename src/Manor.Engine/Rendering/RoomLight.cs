using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// A light as <see cref="LightChoice"/> weighs it: where it is, how far it reaches, how bright it is and the
/// room it stands in (null: outside every room, which lights every room it reaches).
/// </summary>
public readonly record struct RoomLight(Vector3 Position, float Range, float Strength, RenderRoom? Room);
