namespace Manor.Engine.Rendering;

/// <summary>One light picked for a room: its index in the list given to <see cref="LightChoice"/>, its path and its doorway.</summary>
public readonly record struct ChosenLight(int Source, LightPath Path, RenderPortal? Gate, float Score);
