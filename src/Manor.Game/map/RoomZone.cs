using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Map;

/// <summary>One room as the renderer sees it: its box in world space and the static objects (renderers and colliders) that belong to it.</summary>
public sealed record RoomZone(int Room, string Name, Aabb Bounds, IReadOnlyList<SceneObject> Statics);
