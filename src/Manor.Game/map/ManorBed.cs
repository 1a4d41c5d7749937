using Manor.Engine;

namespace Manor.Game.Map;

/// <summary>A built bed (tag "Bed") and the point a hidden player is put at.</summary>
public sealed record ManorBed(BedInfo Info, SceneObject Object, Transform HidingPoint);
