/*
 * Guards a static reference that only a live holder from the same runtime can defend; a holder
 * from another runtime is replaced.
 */
using Manor.Engine;

namespace Manor.Game.Lobby;

/// <summary>Keeps its object across scene changes; a later copy removes itself.</summary>
public class DontDestroy : Component
{
    public static DontDestroy? Instance { get; private set; }

    protected override void OnCreate()
    {
        if (Instance is { IsDestroyed: false } existing && existing != this && existing.Owner.Runtime == Owner.Runtime)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        Instance = this;
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        // A rejected copy is destroyed too, and must not clear the survivor's reference.
        if (Instance == this) Instance = null;
    }
}
