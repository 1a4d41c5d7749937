namespace Manor.Engine.Rendering;

/// <summary>How a light reaches a room's surfaces: where it stands and the open doorway it shines through.</summary>
public enum LightPath
{
    /// <summary>The light stands in the room (or outside every room) and lights it directly.</summary>
    Direct,

    /// <summary>The light stands in a neighbouring room and shines in through an open doorway, <see cref="ChosenLight.Gate"/>.</summary>
    ThroughDoorway,
}

/// <summary>One light picked for a room: its index in the list given to <see cref="LightChoice"/>, its path and its doorway.</summary>
public readonly record struct ChosenLight(int Source, LightPath Path, RenderPortal? Gate, float Score);
