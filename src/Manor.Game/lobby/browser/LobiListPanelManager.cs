/*
 * Turns two server packets into the rows of the room list. A full list goes through SetContent,
 * which empties the table and the content object, then spawns or updates a row per entry; a single
 * change goes through OnChangedListItem, which updates, removes or adds one row. Both work on
 * lobiButtons, whose count RoomListEmptyHint also reads to decide whether the list is empty. The
 * packet subscriptions last from OnCreate to OnDestroy.
 */
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>
/// The room list of the multiplayer page: rebuilt from every full list, edited by every changed row.
/// One button per room identifier.
/// </summary>
public class LobiListPanelManager : Component
{
    public sealed class LobiButtonListElement
    {
        public LobiButton? LobiButton;
    }

    public SceneObject? ButtonsContent;
    public ObjectTemplate? LobiButtonTemplate;
    public ModalWindow? AdsWindow;
    public Dictionary<string, LobiButtonListElement> lobiButtons = new();

    private readonly Action<PacketsRPC.RPC_LobiList> _setContent;
    private readonly Action<PacketsRPC.RPC_ChangedLobiDataForLobiList> _onChangedListItem;
    private readonly Subscriptions _subscriptions = new();

    public LobiListPanelManager()
    {
        _setContent = SetContent;
        _onChangedListItem = OnChangedListItem;
    }

    protected override void OnCreate()
    {
        _subscriptions
            .On(PacketEvents.RPC_LobiList, _setContent)
            .On(PacketEvents.RPC_ChangedLobiDataForLobiList, _onChangedListItem);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();

    public void SetContent(PacketsRPC.RPC_LobiList data)
    {
        ClearContent();
        // The names array sets the number of rows, and null counts as no rooms. With three names,
        // two difficulties and the rest complete, rows 0 and 1 are shown and row 2 is skipped.
        var names = data.RoomNames ?? [];
        for (int i = 0; i < names.Length; i++)
        {
            if (!TryRow(data, i, out var id))
            {
                Owner.Runtime.Log.Warning($"Room list row {i} is incomplete; skipped.");
                continue;
            }
            // A repeated identifier updates its row: one row per room, as the table is keyed by it.
            if (lobiButtons.TryGetValue(id, out var known) && known.LobiButton is { IsDestroyed: false } existing)
                existing.SetButton(id, names[i], data.RoomDifficulty[i], data.IsGameStarted[i], data.RoomPlayersCount[i], data.RoomMaxPlayersCount[i]);
            else
                SpawnButton(id, names[i], data.RoomDifficulty[i], data.IsGameStarted[i], data.RoomPlayersCount[i], data.RoomMaxPlayersCount[i]);
        }
        // Undoes the hiding done in ClearContent. An empty list gets here as well, so the loading
        // panel closes either way.
        ButtonsContent?.SetActive(true);
        UIObjectsContainer.Live?.LoadingPanelManager?.ClosePanel();
    }

    public void OnChangedListItem(PacketsRPC.RPC_ChangedLobiDataForLobiList data)
    {
        string id = data.RoomID ?? string.Empty;
        if (lobiButtons.TryGetValue(id, out var element) && element.LobiButton is { IsDestroyed: false } button)
        {
            // For a row already shown, a player count of zero is the signal to remove it.
            if (data.RoomPlayersCount != 0)
                button.SetButton(id, data.RoomName ?? string.Empty, data.RoomDifficulty, data.IsGameStarted, data.RoomPlayersCount, data.RoomMaxPlayersCount);
            else
                DestoryButton(id);
            return;
        }
        SpawnButton(id, data.RoomName ?? string.Empty, data.RoomDifficulty, data.IsGameStarted, data.RoomPlayersCount, data.RoomMaxPlayersCount);
    }

    public void ClearContent()
    {
        ButtonsContent?.SetActive(false);
        lobiButtons.Clear();
        if (ButtonsContent is null) return;
        var children = ButtonsContent.Transform.Children;
        // Goes from the last child down, so a child leaving the collection cannot shift the
        // indexes still to visit.
        for (int i = children.Count - 1; i >= 0; i--) SceneObject.Destroy(children[i].Owner);
    }

    public void SpawnButton(string roomID, string roomName, byte roomDificulty, bool isOpen, byte roomPlayersCount, byte roomMaxPlayersCount)
    {
        var element = new LobiButtonListElement();
        // Stored before the template check, so the room counts in the table even when no row can
        // be built; its LobiButton then stays null and a later change spawns again.
        lobiButtons[roomID] = element;
        if (LobiButtonTemplate is null || ButtonsContent is null) return;
        var row = LobiButtonTemplate.Instantiate(ButtonsContent.Transform);
        element.LobiButton = row.GetComponent<LobiButton>() ?? row.GetComponentInChildren<LobiButton>(includeInactive: true);
        element.LobiButton?.SetButton(roomID, roomName, roomDificulty, isOpen, roomPlayersCount, roomMaxPlayersCount);
    }

    public void DestoryButton(string roomID)
    {
        // An unknown identifier ends here with nothing destroyed; a known one leaves the table
        // before its object goes.
        if (!lobiButtons.Remove(roomID, out var element)) return;
        if (element.LobiButton is { } button) SceneObject.Destroy(button.Owner);
    }

    /// <summary>
    /// Each array that SetContent reads besides the names must reach index i. A null identifier
    /// becomes the empty string and still passes.
    /// </summary>
    private static bool TryRow(in PacketsRPC.RPC_LobiList data, int i, out string id)
    {
        id = string.Empty;
        if (data.RoomIDs is null || i >= data.RoomIDs.Length) return false;
        if (data.RoomDifficulty is null || i >= data.RoomDifficulty.Length) return false;
        if (data.IsGameStarted is null || i >= data.IsGameStarted.Length) return false;
        if (data.RoomPlayersCount is null || i >= data.RoomPlayersCount.Length) return false;
        if (data.RoomMaxPlayersCount is null || i >= data.RoomMaxPlayersCount.Length) return false;
        id = data.RoomIDs[i] ?? string.Empty;
        return true;
    }
}
