/*
 * Drives the menu through MenuFixture as a player would, by clicks and typing, and checks which
 * notice each failure opens. A RecordingServer plays the server where a test must control or
 * withhold the answer; a real GameServer is used where its silence is the point. Joining goes
 * through JoinWatch, which waits for an answer and gives up after a set time, while connection
 * failures are reported by CustomNetworkManager. Several tests also check what must stay closed,
 * so that one failure is not told twice or in the wrong words.
 */
using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Scenes;
using Manor.Game.Tests.Menu.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;
using Manor.Server;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Game.Tests.Menu;

/// <summary>
/// Failures a new player meets, made real (a room that does not exist, a full room, a port nobody answers
/// on, a wrong key, a folder that cannot be written), each told on screen in its own words.
/// </summary>
public sealed class FailureNoticeTests
{
    /// <summary>
    /// Reads the window as it is now and does not wait, so callers must first step until the notice
    /// is open, unless the action opens it at once. The layout is refreshed before the label's
    /// visibility is read.
    /// </summary>
    private static void AssertNotice(MenuFixture menu, string title, string textPart)
    {
        var window = menu.Window(MenuScene.NoticeWindowName);
        Assert.True(window.IsOpen, "the notice is open");
        menu.Ui.RefreshLayout();
        Assert.Equal(title, window.Title);
        Assert.Contains(textPart, window.Description);
        Assert.True(window.DescriptionLabel!.IsVisible);
    }

    /// <summary>
    /// Brings the menu to a connected state with no rooms. The list is sent only after the request
    /// has arrived, and the loading panel closing shows that the client has handled it.
    /// </summary>
    private static void ShowEmptyList(MenuFixture menu, RecordingServer recording)
    {
        menu.OpenMultiplayer(recording.Port);
        Assert.True(recording.WaitForCount(1), "the room-list request");
        recording.Send(PT.RPC_LobiList, new PacketsRPC.RPC_LobiList([], [], [], [], [], [], []));
        menu.StepUntil(() => !menu.Find<LoadingPanelManager>().Panel!.ActiveSelf, "the room list");
    }

    [Fact]
    public void Joining_an_identifier_no_room_has_says_so_after_the_server_stays_silent()
    {
        // Port 0 lets the system pick a free port, which is then read back from the server, so
        // parallel runs do not collide.
        using var server = GameServer.StartBackground(new GameServerOptions { Port = 0 });
        using var menu = new MenuFixture(s => s.SetInt("Credits", 2));
        menu.OpenMultiplayer(server.Port);
        menu.StepUntil(() => !menu.Find<LoadingPanelManager>().Panel!.ActiveSelf, "the room list");

        menu.Click(MenuScene.JoinByIdButton);
        menu.Type(MenuScene.RoomIdField, "NOSUCH");
        menu.Click(MenuScene.JoinButton);
        // The join is under way but unanswered: the watch must be waiting, with no notice shown
        // yet. The notice follows only when the waiting time runs out.
        Assert.True(menu.Find<JoinWatch>().IsWaiting);
        Assert.False(menu.IsOpen(MenuScene.NoticeWindowName), "not before the answer had time to come");

        menu.StepUntil(() => menu.IsOpen(MenuScene.NoticeWindowName), "the notice");
        AssertNotice(menu, JoinWatch.Title, "No open room has the ID \"NOSUCH\"");
        Assert.Equal(MenuScene.Name, menu.Runtime.Scenes.ActiveScene);
        // A join that failed must not cost the player a credit.
        Assert.Equal(2, menu.Settings.GetInt("Credits"));
    }

    [Fact]
    public void A_join_that_succeeds_tells_nothing()
    {
        using var recording = new RecordingServer();
        using var menu = new MenuFixture(s => s.SetInt("Credits", 2));
        ShowEmptyList(menu, recording);
        menu.Click(MenuScene.JoinRandomButton);
        menu.Click(MenuScene.JoinButton);
        Assert.True(recording.WaitFor(s => s.Records<PacketsCMD.CMD_JoinOrCreateRandomLobi>(PT.CMD_JoinOrCreateRandomLobi).Count == 1));

        recording.SendInfoCode(InfoCodeTypes.Type.RPC_ConnectedLobby);
        menu.StepUntil(() => !menu.Find<JoinWatch>().IsWaiting, "the answer");
        // Goes one second past the time limit, so a watch that was not stopped by the answer would
        // have raised its notice by now.
        menu.StepSeconds(JoinWatch.AnswerSeconds + 1);
        // The log also shows a notice that opened and closed again, which looking at the window
        // now would miss.
        Assert.DoesNotContain(menu.Host.LogLines, l => l.StartsWith("Notice: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The server never answers in these cases, so the text has to come from what the list said: 4
    /// of 4 players means full, a running game means playing, and 1 of 4 explains nothing, which
    /// leaves the general text.
    /// </summary>
    public static TheoryData<string, byte, byte, bool, string> RowCases => new()
    {
        // room, players, limit, in game, what the player is told when the server stays silent
        { "Full", 4, 4, false, LobiButton.FullText },
        { "Playing", 2, 4, true, LobiButton.PlayingText },
        { "Open", 1, 4, false, JoinWatch.NoAnswerText },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_listed_room_that_turns_the_player_away_is_named_for_why(string room, byte players, byte limit, bool inGame, string told)
    {
        using var recording = new RecordingServer();
        using var menu = new MenuFixture(s => s.SetInt("Credits", 2));
        menu.OpenMultiplayer(recording.Port);
        // The record holds parallel arrays with one element per room, so each has length one here.
        recording.Send(PT.RPC_LobiList, new PacketsRPC.RPC_LobiList(["r1"], [room], [players], [limit], [inGame], [0], [0]));
        menu.StepUntil(() => menu.Ui.FindWidget("Room " + room) is { IsVisible: true }, "the row");

        menu.Click("Room " + room);
        // The request still goes: the list may be a moment old.
        Assert.True(recording.WaitFor(s => s.Records<PacketsCMD.CMD_JoinLobi>(PT.CMD_JoinLobi).Count == 1));
        menu.StepUntil(() => menu.IsOpen(MenuScene.NoticeWindowName), "the notice");
        AssertNotice(menu, JoinWatch.Title, told);
    }

    [Fact]
    public void A_port_nobody_answers_on_says_the_server_does_not_answer()
    {
        int deadPort;
        // Opens a server only to learn a port that was free, then closes it at once so that
        // nothing listens there.
        using (var probe = new RecordingServer()) deadPort = probe.Port;
        using var menu = new MenuFixture();
        // Shortens the retries so the failure comes quickly. It must be set before the click,
        // which is what starts the connection.
        menu.Find<CustomNetworkManager>().configureClient = net =>
        {
            net.ReconnectDelay = 50;
            net.MaxConnectAttempts = 4;
        };

        NetworkSettings.ApplyOverrides("127.0.0.1", deadPort, null);
        menu.Click(MenuScene.MultiplayerButton);
        menu.StepUntil(() => menu.IsOpen(MenuScene.NoticeWindowName), "the notice");

        AssertNotice(menu, CustomNetworkManager.ConnectFailureTitle, $"127.0.0.1:{deadPort} does not answer");
        // The player is back on the main panel with the loading panel gone, and the separate
        // window for a lost connection stays closed.
        Assert.Equal(MenuScene.MainPanelIndex, menu.Switcher.CurrentIndex);
        Assert.False(menu.Find<LoadingPanelManager>().Panel!.ActiveSelf);
        Assert.False(menu.Window(MenuScene.DisconnectedWindow).IsOpen);
    }

    [Fact]
    public void A_wrong_connection_key_says_the_server_refused_not_that_the_connection_was_lost()
    {
        using var recording = new RecordingServer(key: "the server's own key");
        using var menu = new MenuFixture();
        NetworkSettings.ApplyOverrides("127.0.0.1", recording.Port, "another key");
        menu.Click(MenuScene.MultiplayerButton);
        menu.StepUntil(() => menu.IsOpen(MenuScene.NoticeWindowName), "the notice");

        AssertNotice(menu, CustomNetworkManager.RefusedTitle, "refused the connection");
        // The notice has to name the option that sets the key, so the player can act on it.
        Assert.Contains("--key", menu.Window(MenuScene.NoticeWindowName).Description);
        Assert.False(menu.Window(MenuScene.DisconnectedWindow).IsOpen);
        Assert.Equal(MenuScene.MainPanelIndex, menu.Switcher.CurrentIndex);
    }

    [Fact]
    public void A_connection_that_fails_inside_StartClient_is_reported_on_the_next_poll_and_leaves_the_switcher_right()
    {
        using var menu = new MenuFixture();
        // An endpoint the transport cannot even start connecting to: the failure happens inside StartClient.
        NetworkManager.BeforeConnect = e => e with { Port = 70000 };

        menu.Click(MenuScene.MultiplayerButton);
        // A single step is enough: the failure is held until the next poll and reported there.
        menu.Host.Step();

        Assert.Equal(MenuScene.MainPanelIndex, menu.Switcher.CurrentIndex);
        // The panels are checked as well as the index, because a failure in the middle of the
        // switch could leave the two disagreeing.
        var panels = menu.Switcher.Panels;
        Assert.True(panels[MenuScene.MainPanelIndex].ActiveSelf);
        Assert.False(panels[MenuScene.MultiplayerPanelIndex].ActiveSelf);
        Assert.True(menu.IsOpen(MenuScene.NoticeWindowName));
    }

    [Fact]
    public void Creating_a_room_without_credits_opens_the_no_credits_window_and_sends_nothing()
    {
        using var recording = new RecordingServer();
        using var menu = new MenuFixture(s => s.SetInt("Credits", 0));
        ShowEmptyList(menu, recording);

        menu.Click(MenuScene.CreateRoomButton);
        menu.Type(MenuScene.RoomNameField, "Crypt");
        menu.Click(MenuScene.CreateButton);

        Assert.True(menu.IsOpen(MenuScene.NoCreditsWindow));
        // The window opens without a step, but a request sent by mistake would need time to
        // arrive, so the client runs on before the records are checked.
        menu.StepFor(150);
        Assert.Empty(recording.Records<PacketsCMD.CMD_CreateLobi>(PT.CMD_CreateLobi));
    }

    [Fact]
    public void A_request_while_offline_says_there_is_no_connection()
    {
        using var menu = new MenuFixture();
        // Called directly on the panel without opening multiplayer first, so there is no
        // connection when the request is made.
        menu.Find<JoinRandomRoomPanel>().JoinRandomRoom();
        AssertNotice(menu, JoinRequests.OfflineTitle, "no connection");
    }

    [Fact]
    public void A_notice_left_by_the_lobby_opens_with_the_next_menu()
    {
        // Left after the fixture's reset of the statics, as the lobby leaves it before the menu loads.
        using var menu = new MenuFixture(_ => NoticeWindow.Pending = (LobbyManager.NoCreditsTitle, LobbyManager.NoCreditsText));
        menu.Host.Step();

        AssertNotice(menu, LobbyManager.NoCreditsTitle, "costs 1 credit");
        // Showing the notice also clears it; left set, it would open again with every later menu.
        Assert.Null(NoticeWindow.Pending);
        menu.Click(MenuScene.OkButton);
        Assert.False(menu.IsOpen(MenuScene.NoticeWindowName));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_once_on_screen_and_in_the_log_with_where()
    {
        using var menu = new MenuFixture();
        string dir = menu.Host.DataDirectory;
        var path = Path.Combine(dir, SettingsStore.FileName);
        // Root writes through folder permissions, so a directory also stands where the temporary file goes.
        Directory.CreateDirectory(path + SettingsStore.TempSuffix);
        // Unix permissions do not exist on Windows, where the directory standing in the temporary
        // file's place is what blocks the save.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            menu.Click(MenuScene.ShopButton);
            menu.Type(MenuScene.PlayerNameField, "Marta\n");
            menu.StepSeconds(5);

            var banner = menu.Runtime.FindByName(MenuScene.SettingsBanner, includeInactive: true)!;
            Assert.True(banner.ActiveInHierarchy);
            var text = menu.Widget<Label>(MenuScene.SettingsBanner + ".Text").Text;
            Assert.Contains(path, text);
            // Exactly one warning, however many times saving was tried during the five seconds.
            Assert.Single(menu.Host.Runtime.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be saved", StringComparison.Ordinal));
            // Nothing is lost while the game runs.
            Assert.Equal("Marta", menu.Settings.GetString("PlayerName"));

            menu.StepSeconds(SettingsSaveNotice.ShownSeconds + 1);
            Assert.False(banner.ActiveInHierarchy, "the banner goes after a while");
        }
        finally
        {
            // Write permission comes back before the delete, which needs it on the containing
            // folder. Being in a finally block, this also runs before the fixture is disposed,
            // even when an assertion fails.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(path + SettingsStore.TempSuffix);
        }
    }
}
