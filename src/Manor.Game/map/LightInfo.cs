using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Game.Map;

/// <summary>A lamp: the model drawn ("Lamp", "FloorLamp", "Candle", "Sconce", "Bulb"), the light's place, colour and reach, and whether it flickers.</summary>
public sealed record LightInfo(int Index, string Model, Vector3 Position, Color32 Color, float Intensity, float Range, bool Flicker, int Room, int Line);
