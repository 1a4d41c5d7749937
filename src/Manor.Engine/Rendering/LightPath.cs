namespace Manor.Engine.Rendering;

/// <summary>How a light reaches a room's surfaces: where it stands and the open doorway it shines through.</summary>
public enum LightPath
{
    /// <summary>The light stands in the room (or outside every room) and lights it directly.</summary>
    Direct,

    /// <summary>The light stands in a neighbouring room and shines in through an open doorway, <see cref="ChosenLight.Gate"/>.</summary>
    ThroughDoorway,
}
