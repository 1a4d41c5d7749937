using System.Numerics;

namespace Manor.Engine.Input;

/// <summary>A finger as the game sees it this frame. <see cref="Delta"/> is the movement since the last frame in screen pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
