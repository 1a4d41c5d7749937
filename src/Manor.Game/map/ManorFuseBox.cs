using Manor.Engine;

namespace Manor.Game.Map;

/// <summary>The built fuse box (tag "Fuse"), its little door (pivot at the hinge) and its fuses (element 0, hidden, shows once inserted).</summary>
public sealed record ManorFuseBox(FuseBoxInfo Info, SceneObject Object, SceneObject Door, IReadOnlyList<SceneObject> Fuses);
