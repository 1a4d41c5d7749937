using Manor.Engine;

namespace Manor.Game.Lobby;

/// <summary>Shows a hint object while the room list has no rows.</summary>
public class RoomListEmptyHint : Component
{
    public LobiListPanelManager? list;
    public SceneObject? hint;

    protected override void OnLateUpdate()
    {
        if (list is null || hint is not { IsDestroyed: false } h) return;
        bool empty = list.lobiButtons.Count == 0;
        if (h.ActiveSelf != empty) h.SetActive(empty);
    }
}
