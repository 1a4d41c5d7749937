/*
 * Checks what the host of a room can see and do, and what reaches the server. EnterAs puts Alice,
 * the local player with identifier 7, in a room with Bob, 9, as host or guest. The tests then
 * change the host, work the selectors and the privacy switch, or press a button, and read the
 * server's records. The widgets and the manager's fields hold the host's choices, while the room
 * panel and the scene change wait for the server's messages.
 */
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Lobby;

public sealed class LobbyHostTests
{
    private const string ChangeSettings = "Change settings";
    private const string StartGame = "Start game";

    /// <summary>
    /// Waits for both players and runs one more frame before handing over the client, which the
    /// caller must dispose. If any step fails, the client is disposed here, as the caller never
    /// receives it.
    /// </summary>
    private static LobbyClient EnterAs(bool isHost)
    {
        var client = new LobbyClient(credits: 3);
        try
        {
            client.EnterLobbyAndWaitForRequest();
            client.Receive(PacketTypes.Type.RPC_LobiDatas, LobbyClient.RoomData(7, isHost, (7, "Alice", 0), (9, "Bob", 1)),
                () => client.Manager.LobiPlayers.Count == 2, "the room data");
            client.Host.Step();
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_room_data_shows_the_host_buttons_only_to_the_host(bool isHost)
    {
        using var client = EnterAs(isHost);

        Assert.Equal(isHost, client.IsVisible(ChangeSettings));
        Assert.Equal(isHost, client.IsVisible(StartGame));
        Assert.Equal(isHost, client.IsVisible("PrivacySwitch"));
        // The waiting text is the reverse of the buttons: guests see it and the host does not.
        Assert.Equal(!isHost, client.IsVisible("WaitingForHost"));
        Assert.True(client.IsVisible("Back"));
    }

    [Fact]
    public void A_host_change_to_another_player_hides_nothing_and_to_the_local_player_shows_both_buttons()
    {
        using var client = EnterAs(isHost: false);
        var manager = client.Manager;

        // Bob becomes host, so the local player gains nothing and the buttons stay off.
        client.Server.Send(PacketTypes.Type.RPC_ChangedHost, new PacketsRPC.RPC_ChangedHost(9));
        client.Barrier();
        Assert.False(manager.ChangeSettingsButton!.Owner.ActiveSelf);
        Assert.False(manager.StartGameButton!.Owner.ActiveSelf);

        // Identifier 7 is the local player, and its buttons are switched on in response.
        client.Receive(PacketTypes.Type.RPC_ChangedHost, new PacketsRPC.RPC_ChangedHost(7),
            () => manager.StartGameButton.Owner.ActiveSelf, "the host buttons");
        client.Host.Step();
        Assert.True(client.IsVisible(ChangeSettings));
        Assert.True(client.IsVisible(StartGame));

        // Host rights moving on again take nothing away here.
        client.Server.Send(PacketTypes.Type.RPC_ChangedHost, new PacketsRPC.RPC_ChangedHost(9));
        client.Barrier();
        Assert.True(client.IsVisible(ChangeSettings));
        Assert.True(client.IsVisible(StartGame));
    }

    [Fact]
    public void The_settings_button_sends_the_selectors_and_the_switch_as_it_stands()
    {
        using var client = EnterAs(isHost: true);
        var manager = client.Manager;

        // The widgets start at the room's settings (4 players, Normal).
        client.Ui.FindWidget<HorizontalSelector>("MaxPlayersSelector")!.Index = 1;   // "3"
        Assert.True(client.Ui.Click("DifficultySelector"));     // Normal -> Hard
        // Turned on without its handler: ChangeIsPrivate never ran, yet the switch's state is what goes out.
        manager.PrivacySwitch!.SetIsOnWithoutNotify(true);
        // The field is still false while the switch is on. The message below must therefore read
        // the switch, or it would carry false.
        Assert.False(manager.isPrivate);
        Assert.True(client.Ui.Click(ChangeSettings));

        // The message has to reach the server first, so the test waits for it. Single then shows
        // that one click sent one message.
        Assert.True(client.Server.WaitFor(s => s.Records<PacketsCMD.CMD_ChangeLobiSettings>(PacketTypes.Type.CMD_ChangeLobiSettings).Count > 0));
        var sent = Assert.Single(client.Server.Records<PacketsCMD.CMD_ChangeLobiSettings>(PacketTypes.Type.CMD_ChangeLobiSettings));
        Assert.Equal((byte)SharedEnums.Difficulty.Hard, sent.Difficulty);
        Assert.Equal(3, sent.MaxPlayers);
        Assert.True(sent.IsRoomPrivate);
        // The host's own panel waits for the server's answer.
        Assert.Equal("MAX PLAYERS: 4", client.Text("RoomPlayersText"));
    }

    [Fact]
    public void The_privacy_switch_and_the_selectors_set_the_fields_they_follow()
    {
        using var client = EnterAs(isHost: true);
        var manager = client.Manager;

        Assert.True(client.Ui.Click("PrivacySwitch"));
        // Setting an index from code updates the manager's field as well. The player limit is the
        // index plus 2, so 0 gives 2, while the difficulty is the index itself, so 3 gives 3.
        client.Ui.FindWidget<HorizontalSelector>("MaxPlayersSelector")!.Index = 0;
        client.Ui.FindWidget<HorizontalSelector>("DifficultySelector")!.Index = 3;

        Assert.True(manager.isPrivate);
        Assert.Equal(2, manager.maxPlayersCount);
        Assert.Equal(3, manager.difficulty);
    }

    /// <summary>
    /// Each row gives the room's values, then what the widgets and the difficulty field should
    /// hold. In the last row 7 and 5 match no item, so both selectors stay on their first one, Easy
    /// and 2 players. The privacy flag is still taken over.
    /// </summary>
    public static TheoryData<byte, byte, bool, string, string, int> RoomSettings => new()
    {
        // difficulty, player limit, private -> difficulty shown, players shown, difficulty field
        { (byte)SharedEnums.Difficulty.Easy, 2, false, "Easy", "2", 0 },
        { (byte)SharedEnums.Difficulty.Hard, 3, true, "Hard", "3", 2 },
        { (byte)SharedEnums.Difficulty.GhostMode, 4, true, "GhostMode", "4", 3 },
        // A value the selector has no item for leaves it where it was.
        { 7, 5, false, "Easy", "2", 0 },
    };

    [Theory]
    [MemberData(nameof(RoomSettings))]
    public void The_host_widgets_start_at_the_rooms_settings(byte difficulty, byte maxPlayers, bool isPrivate, string difficultyShown, string playersShown, int difficultyField)
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        // Alice is alone in the room and is its host, so the host widgets are in use.
        var data = new PacketsRPC.RPC_LobiDatas("ROOM42", 7, [7], ["Alice"], [0], difficulty, maxPlayers, isPrivate, "Cellar", true);
        client.Receive(PacketTypes.Type.RPC_LobiDatas, data, () => client.Manager.LobiPlayers.Count == 1, "the room data");
        client.Host.Step();
        var manager = client.Manager;

        Assert.Equal(difficultyShown, client.Ui.FindWidget<HorizontalSelector>("DifficultySelector")!.Title);
        Assert.Equal(playersShown, client.Ui.FindWidget<HorizontalSelector>("MaxPlayersSelector")!.Title);
        Assert.Equal(isPrivate, manager.PrivacySwitch!.IsOn);
        Assert.Equal(difficultyField, manager.difficulty);
        // Parsed with the invariant culture, so the result does not depend on the machine's
        // regional settings.
        Assert.Equal(byte.Parse(playersShown, System.Globalization.CultureInfo.InvariantCulture), manager.maxPlayersCount);
        Assert.Equal(isPrivate, manager.isPrivate);

        // Pressing the settings button unchanged sends the room's settings back as they are.
        Assert.True(client.Ui.Click(ChangeSettings));
        Assert.True(client.Server.WaitFor(s => s.Records<PacketsCMD.CMD_ChangeLobiSettings>(PacketTypes.Type.CMD_ChangeLobiSettings).Count > 0));
        var sent = Assert.Single(client.Server.Records<PacketsCMD.CMD_ChangeLobiSettings>(PacketTypes.Type.CMD_ChangeLobiSettings));
        // What goes out is what the widgets hold. For the row with 7 and 5 that is difficulty 0
        // and limit 2.
        Assert.Equal((byte)difficultyField, sent.Difficulty);
        Assert.Equal(manager.maxPlayersCount, sent.MaxPlayers);
        Assert.Equal(isPrivate, sent.IsRoomPrivate);
    }

    [Fact]
    public void Start_asks_the_server_and_the_match_scene_loads_only_on_its_answer()
    {
        using var client = EnterAs(isHost: true);

        Assert.True(client.Ui.Click(StartGame));
        client.StepUntil(() => client.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_StartGame), "the start request");
        // Gives a load that did not wait for the server time to show itself.
        client.StepFor(100);
        Assert.Equal(LobbyScene.Name, client.ActiveScene);

        // The server's answer, not the click, moves the client on to the match.
        client.Server.SendInfoCode(InfoCodeTypes.Type.RPC_ConnectedGame);
        client.StepUntil(() => client.ActiveScene == "Game", "the match scene");
        Assert.NotNull(client.Runtime.FindByName(LobbyClient.GameMarker));
    }
}
