using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;

namespace Manor.Game.Tests.Lobby;

public sealed class LobbyHostTests
{
    private const string ChangeSettings = "Change settings";
    private const string StartGame = "Start game";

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
        Assert.Equal(!isHost, client.IsVisible("WaitingForHost"));
        Assert.True(client.IsVisible("Back"));
    }

    [Fact]
    public void A_host_change_to_another_player_hides_nothing_and_to_the_local_player_shows_both_buttons()
    {
        using var client = EnterAs(isHost: false);
        var manager = client.Manager;

        client.Server.Send(PacketTypes.Type.RPC_ChangedHost, new PacketsRPC.RPC_ChangedHost(9));
        client.Barrier();
        Assert.False(manager.ChangeSettingsButton!.Owner.ActiveSelf);
        Assert.False(manager.StartGameButton!.Owner.ActiveSelf);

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

        Assert.True(client.Ui.Click("MaxPlayersSelector"));     // "2" -> "3"
        Assert.True(client.Ui.Click("DifficultySelector"));     // Easy -> Normal
        Assert.True(client.Ui.Click("DifficultySelector"));     // -> Hard
        // Turned on without its handler: ChangeIsPrivate never ran, yet the switch's state is what goes out.
        manager.PrivacySwitch!.SetIsOnWithoutNotify(true);
        Assert.False(manager.isPrivate);
        Assert.True(client.Ui.Click(ChangeSettings));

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
        Assert.Equal(2, manager.maxPlayersCount);
        Assert.Equal(0, manager.difficulty);

        Assert.True(client.Ui.Click("PrivacySwitch"));
        Assert.True(client.Ui.Click("MaxPlayersSelector"));
        Assert.True(client.Ui.Click("MaxPlayersSelector"));
        client.Ui.FindWidget<HorizontalSelector>("DifficultySelector")!.Index = 3;

        Assert.True(manager.isPrivate);
        Assert.Equal(4, manager.maxPlayersCount);
        Assert.Equal(3, manager.difficulty);
    }

    [Fact]
    public void Start_asks_the_server_and_the_match_scene_loads_only_on_its_answer()
    {
        using var client = EnterAs(isHost: true);

        Assert.True(client.Ui.Click(StartGame));
        client.StepUntil(() => client.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_StartGame), "the start request");
        client.StepFor(100);
        Assert.Equal(LobbyScene.Name, client.ActiveScene);

        client.Server.SendInfoCode(InfoCodeTypes.Type.RPC_ConnectedGame);
        client.StepUntil(() => client.ActiveScene == "Game", "the match scene");
        Assert.NotNull(client.Runtime.FindByName(LobbyClient.GameMarker));
    }
}
