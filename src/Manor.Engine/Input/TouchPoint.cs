using System.Numerics;

namespace Manor.Engine.Input;

/// <summary>A finger the host reports as down this frame: its id (stable while it stays down) and screen position in pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
