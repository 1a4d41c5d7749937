/*
 * Runs the multiplayer page against a RecordingServer on the loopback address, so both directions
 * can be checked: the rows drawn from the lists it sends and the exact bytes the client sends
 * back. Most tests begin with ShowList, which connects, waits for the list request, delivers a
 * list and waits for the loading panel to close. Rows then reads the visible texts by room id and
 * checks that the table and the widgets agree. Packets arrive asynchronously, so tests step the
 * menu until a condition holds, and note the server's packet count before acting to find the
 * packets their own clicks caused.
 */
using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Tests.Menu.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;
using PT = Manor.Protocol.PacketTypes.Type;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Menu;

/// <summary>The multiplayer page against a loopback stand-in for the game server: what it shows and what it sends.</summary>
public sealed class RoomBrowserTests : IDisposable
{
    /// <summary>
    /// Stored as the player's name and skin, and expected again in each join or create packet.
    /// </summary>
    private const string Name = "Ann";
    private const int Skin = 2;

    private readonly RecordingServer _server = new();
    private readonly MenuFixture _menu = new();

    public RoomBrowserTests()
    {
        // Written after the menu was built, so the packets must take name and skin from the
        // settings later than that.
        _menu.Settings.SetString("PlayerName", Name);
        _menu.Settings.SetInt("PlayerSkin", Skin);
    }

    public void Dispose()
    {
        // The client goes first, while the server it is connected to still exists.
        _menu.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Parallel arrays, one position per room: id, name, players, player limit, in-game flag,
    /// difficulty, map. The second position reads r2, Attic, 1 of 3, in game, difficulty 7, map 5.
    /// </summary>
    private static readonly PacketsRPC.RPC_LobiList ThreeRooms = new(
        ["r1", "r2", "r3"],
        ["Crypt", "Attic", "Cellar"],
        [2, 1, 4],
        [4, 3, 4],
        [false, true, false],
        [0, 7, 3],
        [0, 5, 0]);

    /// <summary>
    /// Looked up at each use, so it follows the scene that is currently loaded.
    /// </summary>
    private LobiListPanelManager List => _menu.Find<LobiListPanelManager>();

    /// <summary>Connects, checks the loading panel's two texts, and delivers the list as the server would.</summary>
    private void ShowList(PacketsRPC.RPC_LobiList list)
    {
        // Connecting makes the client ask for the list without a further click, so the server's
        // first packet is that request.
        _menu.OpenMultiplayer(_server.Port);
        Assert.True(_server.WaitForCount(1), "the room-list request");
        // Waited for before the list is sent; once the list arrives the panel closes and this text
        // could be missed.
        _menu.StepUntil(() => Loading.text!.Text == LoadingPanelManager.ReceivingRoomListText, "RECEIVING ROOM LIST");
        Assert.True(Loading.Panel!.ActiveSelf);
        _server.Send(PT.RPC_LobiList, list);
        _menu.StepUntil(() => !Loading.Panel!.ActiveSelf, "the list closing the loading panel");
    }

    private LoadingPanelManager Loading => UIObjectsContainer.Instance!.LoadingPanelManager!;

    /// <summary>
    /// The order is name, map, difficulty, state, players, and the expected arrays use the same
    /// one. Index 4, the players text, is also what the changed-row test waits for.
    /// </summary>
    private static string[] RowTexts(LobiButton b)
        => [b.LobiNameText!.Text, b.MapNameText!.Text, b.RoomDifficultyTextText!.Text, b.IsOpenText!.Text, b.RoomPlayersText!.Text];

    /// <summary>
    /// Returns each room's texts by id, after proving that the table and the live widgets hold the
    /// same rooms.
    /// </summary>
    private Dictionary<string, string[]> Rows()
    {
        _menu.Ui.RefreshLayout();
        // Children already destroyed can still hang in the tree, so the next step leaves them out
        // before comparing.
        var shown = List.lobiButtons.ToDictionary(kv => kv.Key, kv => RowTexts(kv.Value.LobiButton!));
        // The table and the content agree: one live child per entry, each visible.
        var children = List.ButtonsContent!.Transform.Children.Where(c => !c.Owner.IsDestroyed).Select(c => c.Owner.GetComponent<LobiButton>()!).ToList();
        // Both sides are sorted, so the order of the rows on screen is not checked.
        Assert.Equal(shown.Keys.Order(), children.Select(c => c.LobiID).Order());
        Assert.All(children, c => Assert.True(c.button!.IsVisible, $"row {c.LobiID} visible"));
        return shown;
    }

    [Fact]
    public void The_first_packet_asks_for_the_list_and_the_list_fills_one_row_per_room()
    {
        // Has to come before the click, because opening the page starts the connection with these
        // values.
        NetworkSettings.ApplyOverrides("127.0.0.1", _server.Port, null);
        _menu.Click(MenuScene.MultiplayerButton);
        Assert.Equal(MenuScene.MultiplayerPanelIndex, _menu.Switcher.CurrentIndex);
        Assert.True(Loading.Panel!.ActiveSelf);
        // Over loopback the connection can complete within the click's own frames; until it has, the panel says so.
        if (NetworkManager.ServerPeer is null) Assert.Equal(LoadingPanelManager.ConnectingText, Loading.text!.Text);
        _menu.StepUntil(() => NetworkManager.ServerPeer is not null, "the connection");
        Assert.True(_server.WaitForCount(1));
        // The whole payload is compared byte for byte, so packet type, layout and code must all
        // match.
        Assert.Equal(RecordingServer.ClientBytes(PT.CMD_InfoCode, new PacketsCMD.CMD_InfoCode((byte)InfoCodeTypes.Type.CMD_RequestLobbyList)), _server.Payloads[0]);

        _menu.StepUntil(() => Loading.text!.Text == LoadingPanelManager.ReceivingRoomListText, "RECEIVING ROOM LIST");
        _server.Send(PT.RPC_LobiList, ThreeRooms);
        _menu.StepUntil(() => List.lobiButtons.Count == 3, "three rows");

        var rows = Rows();
        Assert.Equal(["Crypt", "Manor", "Easy", "Waiting-players", "2/4"], rows["r1"]);
        // Difficulty 7 is no name: its number. The map byte (5) is not shown: every room is the manor.
        Assert.Equal(["Attic", "Manor", "7", "In-game", "1/3"], rows["r2"]);
        // A full room, 4 of 4, is still listed.
        Assert.Equal(["Cellar", "Manor", "GhostMode", "Waiting-players", "4/4"], rows["r3"]);
        Assert.False(Loading.Panel!.ActiveSelf);
        Assert.True(List.ButtonsContent!.ActiveSelf);
        Assert.True(_menu.Ui.FindWidget("Room Attic")!.IsVisible);
    }

    [Fact]
    public void An_empty_list_leaves_the_content_shown_and_closes_the_loading_panel()
    {
        ShowList(new PacketsRPC.RPC_LobiList([], [], [], [], [], [], []));

        Assert.Empty(List.lobiButtons);
        Assert.True(List.ButtonsContent!.ActiveSelf);
        // With no rooms the page shows a separate empty-list widget, while the content object
        // stays active.
        Assert.True(_menu.Ui.FindWidget("RoomListEmpty")!.IsVisible);
    }

    [Fact]
    public void A_second_full_list_replaces_the_first()
    {
        ShowList(ThreeRooms);
        // Shares no id with the first list, so any row left over from it shows up in the
        // comparison.
        _server.Send(PT.RPC_LobiList, new PacketsRPC.RPC_LobiList(["r9"], ["Chapel"], [1], [2], [false], [1], [0]));
        _menu.StepUntil(() => List.lobiButtons.ContainsKey("r9"), "the second list");
        // One more frame lets the replaced rows disappear before Rows counts the children.
        _menu.Host.Step();

        var rows = Rows();
        Assert.Equal(["r9"], rows.Keys);
        Assert.Equal(["Chapel", "Manor", "Normal", "Waiting-players", "1/2"], rows["r9"]);
    }

    /// <summary>
    /// A count of 0 removes a room only if it is already listed: r2 goes, leaving two rows, while
    /// the unknown r4 is added and shown as "0/4".
    /// </summary>
    public static TheoryData<string, PacketsRPC.RPC_ChangedLobiDataForLobiList, string[], string[]?> ChangedRows => new()
    {
        // case, change, rooms after, texts of the changed room (null: gone)
        { "known room, new count", new("r1", "Crypt", 3, 4, true, 2, 0), ["r1", "r2", "r3"], ["Crypt", "Manor", "Hard", "In-game", "3/4"] },
        { "known room, count 0", new("r2", "Attic", 0, 3, true, 7, 0), ["r1", "r3"], null },
        { "unknown room, count 0", new("r4", "Chapel", 0, 4, false, 1, 0), ["r1", "r2", "r3", "r4"], ["Chapel", "Manor", "Normal", "Waiting-players", "0/4"] },
        { "unknown room", new("r5", "Tower", 1, 2, false, 9, 3), ["r1", "r2", "r3", "r5"], ["Tower", "Manor", "9", "Waiting-players", "1/2"] },
    };

    [Theory]
    [MemberData(nameof(ChangedRows))]
    public void A_changed_row_edits_adds_or_removes_exactly_its_room(string what, PacketsRPC.RPC_ChangedLobiDataForLobiList change, string[] after, string[]? texts)
    {
        ShowList(ThreeRooms);
        var before = Rows();

        _server.Send(PT.RPC_ChangedLobiDataForLobiList, change);
        // The count alone is not enough for an edit: r1 changes from "2/4" to "3/4" while three
        // rows stay three, so the wait would end before the packet arrived. A removal has no
        // texts, and there the count going from three to two decides.
        _menu.StepUntil(() => List.lobiButtons.Count == after.Length && (texts is null || (List.lobiButtons.TryGetValue(change.RoomID, out var e) && e.LobiButton!.RoomPlayersText!.Text == texts[4])), what);
        _menu.Host.Step();

        var rows = Rows();
        Assert.Equal(after, rows.Keys.Order().ToArray());
        if (texts is not null) Assert.Equal(texts, rows[change.RoomID]);
        // The other rooms must read exactly as before the change.
        foreach (var id in after.Where(id => id != change.RoomID)) Assert.Equal(before[id], rows[id]);
    }

    [Fact]
    public void A_room_in_game_can_still_be_pressed_and_joins_with_the_stored_name_and_skin()
    {
        // A listed room can be joined only with credits, so some are stored first.
        _menu.Settings.SetInt("Credits", 3);
        ShowList(ThreeRooms);
        // Packets up to here belong to the list request, so index "before" is the first one caused
        // by the click.
        int before = _server.Count;

        _menu.Click("Room Attic");

        Assert.True(_server.WaitForCount(before + 1));
        Assert.Equal(RecordingServer.ClientBytes(PT.CMD_JoinLobi, new PacketsCMD.CMD_JoinLobi("r2", Name, Skin)), _server.Payloads[before]);
        Assert.False(_menu.IsOpen(MenuScene.NoCreditsWindow));
        // Joining spends nothing here: the lobby room takes the credit.
        Assert.Equal(3, _menu.Settings.GetInt("Credits"));
    }

    [Fact]
    public void Without_credits_a_listed_room_opens_the_no_credits_window_while_joining_by_id_and_at_random_still_send()
    {
        _menu.Settings.SetInt("Credits", 0);
        ShowList(ThreeRooms);
        int before = _server.Count;

        // This click must send nothing; the total of two packets counted at the end proves it.
        _menu.Click("Room Crypt");
        Assert.True(_menu.IsOpen(MenuScene.NoCreditsWindow));
        _menu.Click(MenuScene.OkButton);
        Assert.False(_menu.IsOpen(MenuScene.NoCreditsWindow));

        _menu.Click(MenuScene.JoinByIdButton);
        Assert.True(_menu.IsOpen(MenuScene.JoinByIdWindow));
        // The spaces are deliberate input: the id has to reach the server untrimmed.
        _menu.Type(MenuScene.RoomIdField, " r1 x");
        _menu.Click(MenuScene.JoinButton);
        Assert.False(_menu.IsOpen(MenuScene.JoinByIdWindow));

        _menu.Click(MenuScene.JoinRandomButton);
        _menu.Click(MenuScene.JoinButton);

        Assert.True(_server.WaitForCount(before + 2));
        // The wait above ends as soon as two packets are in. Stepping on gives an unwanted third
        // one time to arrive before they are counted.
        _menu.StepFor(150);
        var sent = _server.Payloads.Skip(before).ToList();
        Assert.Equal(2, sent.Count);
        // Reliable unordered: compare as a set of the two requests, typed id exactly as typed.
        Assert.Contains(RecordingServer.ClientBytes(PT.CMD_JoinLobi, new PacketsCMD.CMD_JoinLobi(" r1 x", Name, Skin)), sent);
        Assert.Contains(RecordingServer.ClientBytes(PT.CMD_JoinOrCreateRandomLobi, new PacketsCMD.CMD_JoinOrCreateRandomLobi(Name, Skin)), sent);
    }

    [Fact]
    public void The_no_credits_window_leads_to_the_shop()
    {
        ShowList(ThreeRooms);
        // This test stores no credits, so the window opens only because a fresh menu starts
        // without any.
        _menu.Click("Room Cellar");
        _menu.Click(MenuScene.GetCreditsButton);

        Assert.False(_menu.IsOpen(MenuScene.NoCreditsWindow));
        Assert.Equal(MenuScene.ShopPanelIndex, _menu.Switcher.CurrentIndex);
    }

    /// <summary>
    /// Both selectors wrap. Four difficulties turn 5 clicks into 1, and the limit runs 2, 3, 4, so
    /// 3 clicks are back at 2.
    /// </summary>
    public static TheoryData<int, int, bool, byte, byte> CreateCases => new()
    {
        // difficulty clicks, player-limit clicks, private, difficulty sent, limit sent
        { 0, 0, false, 0, 2 },
        { 3, 2, true, 3, 4 },
        { 5, 1, false, 1, 3 },
        { 2, 3, true, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void Creating_a_room_sends_the_typed_name_the_selector_values_and_the_privacy_switch(int difficultyClicks, int limitClicks, bool isPrivate, byte difficulty, byte limit)
    {
        // The form tests credits now, as a listed room does.
        _menu.Settings.SetInt("Credits", 1);
        ShowList(ThreeRooms);
        int before = _server.Count;

        _menu.Click(MenuScene.CreateRoomButton);
        Assert.True(_menu.IsOpen(MenuScene.CreateRoomWindow));
        // The markup in the name must arrive in the packet unchanged.
        _menu.Type(MenuScene.RoomNameField, "Ann's <b>crypt</b>");
        for (int i = 0; i < difficultyClicks; i++) _menu.Click(MenuScene.DifficultySelector);
        for (int i = 0; i < limitClicks; i++) _menu.Click(MenuScene.MaxPlayersSelector);
        // The switch starts off, so a single click makes the room private and no click leaves it
        // public.
        if (isPrivate) _menu.Click(MenuScene.PrivacySwitch);
        _menu.Click(MenuScene.CreateButton);

        Assert.True(_server.WaitForCount(before + 1));
        var expected = new PacketsCMD.CMD_CreateLobi("Ann's <b>crypt</b>", difficulty, limit, isPrivate, Name, Skin);
        // Comparing the whole packet also covers the stored name and skin, which the form does not
        // ask for.
        Assert.Equal(RecordingServer.ClientBytes(PT.CMD_CreateLobi, expected), _server.Payloads[before]);
        // The log line appears only when the difficulty selector was moved, so the row without
        // difficulty clicks must not have it.
        Assert.Equal(difficultyClicks > 0, _menu.Host.LogContains(CreateLobiPanel.DifficultyLogLine));
        Assert.False(_menu.IsOpen(MenuScene.CreateRoomWindow));
    }

    [Fact]
    public void Room_names_are_drawn_as_typed_never_as_markup()
    {
        ShowList(new PacketsRPC.RPC_LobiList(["r1"], ["<size=300%>BIG"], [1], [4], [false], [0], [0]));
        var row = List.lobiButtons["r1"].LobiButton!;

        // With rich text off, the size tag stays visible as plain characters, so a room's name
        // cannot change how its row is drawn.
        Assert.False(row.LobiNameText!.RichText);
        Assert.Equal("<size=300%>BIG", row.LobiNameText.ShownText);
    }

    [Fact]
    public void The_list_handlers_are_subscribed_while_the_page_lives_and_removed_with_the_scene()
    {
        ShowList(ThreeRooms);
        // The packet events are static, so their handler counts can be read without the page and
        // outlive its scene.
        Assert.Equal(1, PacketEvents.RPC_LobiList.Count);
        Assert.Equal(1, PacketEvents.RPC_ChangedLobiDataForLobiList.Count);

        _menu.Runtime.Scenes.LoadImmediately("Lobby");
        _menu.Host.Step();

        // A handler left behind would be called for a destroyed page and would add up with each
        // visit to the menu.
        Assert.Equal(0, PacketEvents.RPC_LobiList.Count);
        Assert.Equal(0, PacketEvents.RPC_ChangedLobiDataForLobiList.Count);
    }

    [Fact]
    public void Esc_closes_the_top_window_first_then_leaves_the_page()
    {
        ShowList(ThreeRooms);
        _menu.Click(MenuScene.CreateRoomButton);

        // The first Esc may close only the window; the page below has to stay until the second.
        _menu.PressKey(Manor.Engine.Input.Key.Escape);
        Assert.False(_menu.IsOpen(MenuScene.CreateRoomWindow));
        Assert.Equal(MenuScene.MultiplayerPanelIndex, _menu.Switcher.CurrentIndex);

        _menu.PressKey(Manor.Engine.Input.Key.Escape);
        Assert.Equal(MenuScene.MainPanelIndex, _menu.Switcher.CurrentIndex);
    }
}
