/*
 * Checks the text of the room panel and the difficulty kept in the settings, with one set of rows
 * for both tests. The first test fills the panel from the room data. The second starts with a
 * known room and then sends a settings change, which must rewrite the panel but leave the host's
 * own widgets and fields alone. The two are kept apart so that a message from the server cannot
 * overwrite choices the host has not sent yet.
 */
using Manor.Engine;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;
using Manor.Game.Lobby;

namespace Manor.Game.Tests.Lobby;

public sealed class LobbyPanelTests
{
    /// <summary>
    /// The last row is outside the named difficulties: 7 has no name, so the label shows the
    /// number. The limit of 9 is shown as received.
    /// </summary>
    public static TheoryData<byte, byte, bool, string, string, string> Rooms => new()
    {
        // difficulty, limit, private -> difficulty label, limit label, privacy label
        { 0, 2, false, "DIFFICULTY: Easy", "MAX PLAYERS: 2", "IS PRIVATE: NO" },
        { 1, 3, true, "DIFFICULTY: Normal", "MAX PLAYERS: 3", "IS PRIVATE: YES" },
        { 2, 4, false, "DIFFICULTY: Hard", "MAX PLAYERS: 4", "IS PRIVATE: NO" },
        { 3, 4, true, "DIFFICULTY: GhostMode", "MAX PLAYERS: 4", "IS PRIVATE: YES" },
        { 7, 9, false, "DIFFICULTY: 7", "MAX PLAYERS: 9", "IS PRIVATE: NO" },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_room_data_fills_the_panel(byte difficulty, byte limit, bool isPrivate, string difficultyText, string limitText, string privacyText)
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();

        // Two players in a room for more: the limit line shows the limit, not the head count.
        var data = new PacketsRPC.RPC_LobiDatas("K7Q2ZP", 7, [7, 9], ["Alice", "Bob"], [0, 1], difficulty, limit, isPrivate, "Haunted <b>hall</b>", false);
        client.Receive(PacketTypes.Type.RPC_LobiDatas, data, () => client.Manager.LobiPlayers.Count == 2, "the room data");

        // The tags in the room name must appear as typed, which is why rich text has to be off for
        // this label.
        Assert.Equal("LOBBY NAME: Haunted <b>hall</b>", client.Text("RoomNameText"));
        Assert.False(client.Manager.RoomNameText!.RichText);
        Assert.Equal("LOBBY ID: K7Q2ZP", client.Text("RoomIDText"));
        Assert.Equal(limitText, client.Text("RoomPlayersText"));
        Assert.Equal(difficultyText, client.Text("RoomDifficultyText"));
        Assert.Equal("MAP: MANOR", client.Text("RoomMapText"));
        Assert.Equal(privacyText, client.Text("IsPrivateText"));
        // The number is stored as it came, even the 7 that has no name.
        Assert.Equal(difficulty, StoredSettings.GetInt(LobbyManager.DifficultyKey));
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_settings_change_rewrites_the_panel_and_the_stored_difficulty_but_not_the_hosts_choices(
        byte difficulty, byte limit, bool isPrivate, string difficultyText, string limitText, string privacyText)
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        client.Receive(PacketTypes.Type.RPC_LobiDatas, LobbyClient.RoomData(7, true, (7, "Alice", 0)),
            () => client.Manager.LobiPlayers.Count == 1, "the room data");
        var manager = client.Manager;
        // The room data put the host's choices and widgets at the room's settings (Normal, 4 players, public).
        var choices = (manager.maxPlayersCount, manager.difficulty, manager.isPrivate);
        // Both sets are copied before the change, to be compared with the state after it. Limit 4
        // is index 2, as the items start at 2.
        var widgets = (manager.MaxPlayersSelector!.Index, manager.DifficultySelector!.Index, manager.PrivacySwitch!.IsOn);
        Assert.Equal((4, 1, false), choices);
        Assert.Equal((2, 1, false), widgets);

        // Waits for the log line, so that a label that was not rewritten fails in its own check
        // below and not as a timeout.
        client.Receive(PacketTypes.Type.RPC_ChangedLobiSettings, new PacketsRPC.RPC_ChangedLobiSettings(difficulty, limit, isPrivate),
            () => client.Host.LogContains(LobbyManager.ChangedSettingsLine), "the settings change");

        Assert.Equal(limitText, client.Text("RoomPlayersText"));
        Assert.Equal(difficultyText, client.Text("RoomDifficultyText"));
        Assert.Equal(privacyText, client.Text("IsPrivateText"));
        Assert.Equal(difficulty, StoredSettings.GetInt(LobbyManager.DifficultyKey));
        // The change message carries no room name, so the one from the room data must remain.
        Assert.Equal("LOBBY NAME: Cellar", client.Text("RoomNameText"));
        Assert.Equal(choices, (manager.maxPlayersCount, manager.difficulty, manager.isPrivate));
        // With the first row the panel now says 2 players while the selector still stands on index
        // 2, which is 4.
        Assert.Equal(widgets, (manager.MaxPlayersSelector.Index, manager.DifficultySelector.Index, manager.PrivacySwitch.IsOn));
    }
}
