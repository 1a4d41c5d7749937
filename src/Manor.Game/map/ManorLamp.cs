using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Map;

/// <summary>A built lamp: its record, its light and the room it stands in.</summary>
public sealed record ManorLamp(LightInfo Info, Light Light, int Room)
{
    public SceneObject Object => Light.Owner;
}
