using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Game.Map;

/// <summary>
/// How one kind of furniture is drawn and how much room it takes: a named model or a plain box,
/// its size, colour and texture, and whether it blocks walking. <see cref="OnWall"/> pieces hang at
/// <see cref="HangHeight"/> against the wall behind them; <see cref="Emissive"/> ones glow without light (night through a window).
/// </summary>
public sealed record FurnitureKind(string Name, string? Model, Vector3 Size, Color32 Color, string? Texture, bool Solid, bool OnWall = false, float HangHeight = 0f, bool Emissive = false);
