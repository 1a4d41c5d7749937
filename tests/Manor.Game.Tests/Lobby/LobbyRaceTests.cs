/*
 * Sends lobby messages in awkward orders and checks that table, avatars and places still agree,
 * then covers leaving with Esc and long names. Most of the race tests send a message, call Barrier
 * so that the client has dealt with it, and then look at the state. Two players recur: Me, the
 * local one, and Carol, who comes and goes. The later tests drive the client through scripted keys
 * and typed text, and measure the finished layout of a name plate.
 */
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Game.Tests.Lobby;

/// <summary>
/// The room data answer a request made on entering; a newcomer notice and a departure can arrive before
/// them. Whatever the order, no avatar of a departed player may remain.
/// </summary>
public sealed class LobbyRaceTests
{
    /// <summary>
    /// Me must match the local identifier given in the room data, as the checks expect only that
    /// player to remain.
    /// </summary>
    private const ushort Me = 7, Carol = 10;

    /// <summary>
    /// The name labels the case and the array gives the messages in order. Carol's departure is in
    /// all the rows, so the expected end is the same: only Me is left.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        { "notice, data, departure", ["new", "data", "left"] },
        { "notice, departure, data", ["new", "left", "data"] },
        { "departure, data", ["left", "data"] },
        { "data, notice, departure", ["data", "new", "left"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_player_who_left_while_the_room_data_were_on_their_way_leaves_no_avatar(string name, string[] order)
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        var manager = client.Manager;
        foreach (var step in order)
        {
            switch (step)
            {
                case "new":
                    client.Server.Send(PT.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(Carol, "Carol", 2));
                    break;
                case "data":
                    // The data list Carol even when her departure was sent earlier. In those
                    // orders the client can leave her out only by remembering that she left.
                    client.Server.Send(PT.RPC_LobiDatas, LobbyClient.RoomData(Me, isHost: false, (Me, "Me", 0), (Carol, "Carol", 2)));
                    break;
                case "left":
                    client.Server.Send(PT.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(Carol));
                    break;
            }
            // A barrier after each message keeps the steps apart, so the order in the row is the
            // order the client sees.
            client.Barrier();
        }
        client.Host.Step();

        Assert.Equal([Me], manager.LobiPlayers.Keys);
        // Looks for avatars in the scene too, since one could stand there without a table entry.
        Assert.Equal([Me], client.Runtime.FindAll<LobiPlayer>().Select(p => p.playerID));
        // One place taken, the one my avatar stands on.
        Assert.Single(manager.SpawnPositionList, s => s.IsActive);
        // The active place must be the very one my avatar refers to, not merely the only one in
        // use.
        Assert.Same(manager.LobiPlayers[Me].LobiPlayer!.LobiPlayerListElement, manager.SpawnPositionList.Single(s => s.IsActive));
        // The name serves only to label the case, and the discard counts as a use of the
        // parameter.
        _ = name;
    }

    [Fact]
    public void A_player_who_comes_back_after_leaving_is_shown_again()
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        client.Server.Send(PT.RPC_LobiDatas, LobbyClient.RoomData(Me, isHost: false, (Me, "Me", 0), (Carol, "Carol", 2)));
        client.Server.Send(PT.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(Carol));
        // A departure must not shut Carol out for good: a notice that comes after it puts her back
        // in the table.
        client.Server.Send(PT.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(Carol, "Carol", 2));
        client.Barrier();

        Assert.Equal([Me, Carol], client.Manager.LobiPlayers.Keys.Order());
    }

    [Fact]
    public void A_repeated_identifier_leaves_with_its_player_both_avatars_included()
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        client.Server.Send(PT.RPC_LobiDatas, LobbyClient.RoomData(Me, isHost: false, (Me, "Me", 0), (Carol, "Carol", 2), (Carol, "Carol", 2)));
        client.Barrier();
        // Two identifiers but three avatars, because the repeated entry in the data gets one of
        // its own.
        Assert.Equal(3, client.Runtime.FindAll<LobiPlayer>().Count);

        client.Server.Send(PT.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(Carol));
        client.Barrier();
        client.Host.Step();

        // The table knows only the first of Carol's avatars, so removing just that one would leave
        // the second standing. Both must go, and both their places become free.
        Assert.Equal([Me], client.Runtime.FindAll<LobiPlayer>().Select(p => p.playerID));
        Assert.Equal([true, false, false, false], client.Manager.SpawnPositionList.Select(s => s.IsActive));
    }

    [Fact]
    public void Entering_without_a_credit_leaves_a_notice_for_the_menu()
    {
        using var client = new LobbyClient(credits: 0);
        client.EnterLobby();
        client.StepUntil(() => client.ActiveScene == "Menu", "the menu");

        // Pending is static and so outlives the lobby scene. Here it is read once the menu is
        // active.
        Assert.Equal((LobbyManager.NoCreditsTitle, LobbyManager.NoCreditsText), NoticeWindow.Pending);
    }

    [Fact]
    public void Esc_leaves_the_lobby_as_the_back_button_does()
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();

        // The key goes in through the input system, so the lobby's own handling of Esc is what
        // runs.
        client.Runtime.GetSystem<InputSystem>().Scripted.PressKey(Key.Escape);
        client.StepUntil(() => client.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_QuitLobby), "the quit notice");
        client.StepUntil(() => client.ActiveScene == "Menu", "the menu");
    }

    [Fact]
    public void Esc_while_typing_in_the_chat_only_leaves_the_field()
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        Assert.True(client.Ui.Type("ChatInput", "hel"));
        client.Host.Step();
        // Makes sure the field has the focus first; otherwise the test would press Esc in the
        // plain lobby.
        Assert.True(client.Ui.IsTyping);

        client.Runtime.GetSystem<InputSystem>().Scripted.PressKey(Key.Escape);
        // Three frames give a wrongly started exit time to send its notice.
        client.Host.StepFrames(3);
        Assert.False(client.Ui.IsTyping);
        Assert.Equal(Scenes.LobbyScene.Name, client.ActiveScene);
        Assert.DoesNotContain(InfoCodeTypes.Type.CMD_QuitLobby, client.Server.InfoCodes());
    }

    [Fact]
    public void A_long_name_fits_its_plate_with_an_ellipsis_and_plates_stay_apart()
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        string longName = "Margarethe von Ravensberg";
        client.Server.Send(PT.RPC_LobiDatas, LobbyClient.RoomData(Me, isHost: false, (Me, longName, 0), (Carol, "李小龍", 2)));
        client.Barrier();
        client.Host.StepFrames(2);
        // The layout is brought up to date before sizes are read, as the plate's width depends on
        // the name.
        client.Ui.RefreshLayout();

        var tag = client.Manager.LobiPlayers[Me].LobiPlayer!.GetComponentInChildren<Scenes.NameTag>()!;
        Assert.True(tag.plate!.SizeDelta.X <= Scenes.NameTag.MaxPlateWidth);
        var label = tag.label!;
        // The label keeps the full name. Only the layout is cut short, so the text itself must not
        // be shortened.
        Assert.Equal(longName, label.Text);
        var layout = label.GetLayout(label.ScreenRect.Width, 1f, client.Ui.TextMeasurer);
        Assert.True(layout.Truncated);
        // The pieces are joined first, since the ellipsis may be in a run of its own.
        Assert.EndsWith("…", string.Concat(layout.Runs.Select(r => r.Text)));
        // Allows half a unit for rounding in the measured width.
        Assert.True(layout.Width <= label.ScreenRect.Width + 0.5f);
    }
}
