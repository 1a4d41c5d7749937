/*
 * Follows a player name from typing or storage to the places that use it: the settings, the shop
 * page's labels, the join packet and a room row. The rename tests type into the shop's field and
 * compare the store and the hint. The join and row tests also start a RecordingServer, which
 * captures the client's packets and sends it room lists. PlayerNames.Cut is tested directly as
 * well, and its limits are held equal to the server's defaults.
 */
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Net;
using Manor.Game.Scenes;
using Manor.Game.Tests.Menu.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;
using Manor.Server;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Game.Tests.Menu;

/// <summary>Names as players type and store them: blank ones refused, long ones cut to what the server takes, any script shown.</summary>
public sealed class PlayerNameTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void A_blank_name_is_refused_with_a_hint_and_the_old_one_kept(string typed)
    {
        // The callback fills the settings that the menu starts from, so "Marta" is the old name
        // that has to survive.
        using var menu = new MenuFixture(s =>
        {
            s.SetInt("SecondLogin", 1);
            s.SetString("PlayerName", "Marta");
        });
        menu.Click(MenuScene.ShopButton);
        // For the empty case nothing is typed, which presses Rename on an untouched field.
        if (typed.Length > 0) menu.Type(MenuScene.PlayerNameField, typed);
        menu.Click(MenuScene.RenameButton);

        Assert.Equal("Marta", menu.Settings.GetString("PlayerName"));
        Assert.Equal(ShopManager.BlankNameHint, menu.Widget<Label>(MenuScene.NameHintText).Text);
        // The label holds more text after the name and a line break, so only its beginning is
        // compared.
        Assert.StartsWith("Marta\n", menu.Widget<Label>(MenuScene.PlayerNameText).Text);

        // A good name afterwards clears the hint.
        menu.Widget<InputField>(MenuScene.PlayerNameField).Text = string.Empty;
        // The trailing line break submits the field, so this rename works without the button.
        menu.Type(MenuScene.PlayerNameField, "Jonas\n");
        Assert.Equal("Jonas", menu.Settings.GetString("PlayerName"));
        Assert.Equal(string.Empty, menu.Widget<Label>(MenuScene.NameHintText).Text);
    }

    [Fact]
    public void The_client_limits_equal_the_servers_defaults()
    {
        // Client and server each hold their own constant; changing one alone fails here.
        Assert.Equal(ServerDefaults.MaxPlayerNameLength, PlayerNames.MaxPlayerNameLength);
        Assert.Equal(ServerDefaults.MaxRoomNameLength, PlayerNames.MaxRoomNameLength);
    }

    /// <summary>
    /// With a limit of 24, 23 letters plus the two-unit bat make 25, so the limit falls inside the
    /// bat and it is dropped whole, leaving 23. The last row shows that outer spaces are trimmed.
    /// </summary>
    public static TheoryData<string, string> Cuts => new()
    {
        { "Marta", "Marta" },
        { new string('x', 30), new string('x', 24) },
        // A character made of two units is never split at the limit.
        { new string('a', 23) + "🦇tail", new string('a', 23) },
        { "  padded  ", "padded" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Names_are_cut_to_the_server_limit_without_splitting_a_character(string name, string sent)
        => Assert.Equal(sent, PlayerNames.Cut(name));

    [Fact]
    public void A_huge_stored_name_is_cut_where_it_is_loaded_and_every_join_carries_it()
    {
        // Six characters repeated 2000 times give 12,000, far beyond the limit of 24.
        string huge = string.Concat(Enumerable.Repeat("Marta ", 2000));
        using var recording = new RecordingServer();
        using var menu = new MenuFixture(s =>
        {
            s.SetInt("SecondLogin", 1);
            s.SetString("PlayerName", huge);
            s.SetInt("Credits", 1);
        });
        // The stored cut is exactly 24 characters and ends in a space, because four times "Marta "
        // fills the limit.
        Assert.Equal(huge[..PlayerNames.MaxPlayerNameLength], menu.Settings.GetString("PlayerName"));

        menu.OpenMultiplayer(recording.Port);
        Assert.True(recording.WaitForCount(1));
        // An empty list is enough to close the loading panel, which has to be gone before the join
        // button is pressed.
        recording.Send(PT.RPC_LobiList, new PacketsRPC.RPC_LobiList([], [], [], [], [], [], []));
        menu.StepUntil(() => !menu.Find<LoadingPanelManager>().Panel!.ActiveSelf, "the room list");
        menu.Click(MenuScene.JoinRandomButton);
        menu.Click(MenuScene.JoinButton);

        Assert.True(recording.WaitFor(s => s.Records<PacketsCMD.CMD_JoinOrCreateRandomLobi>(PT.CMD_JoinOrCreateRandomLobi).Count == 1));
        var join = recording.Records<PacketsCMD.CMD_JoinOrCreateRandomLobi>(PT.CMD_JoinOrCreateRandomLobi)[0];
        // The packet carries 23 characters: the trailing space of the stored name is trimmed when
        // the name is sent.
        Assert.Equal("Marta Marta Marta Marta", join.PlayerName);
    }

    [Fact]
    public void A_long_typed_name_is_stored_cut_and_the_hint_says_so()
    {
        using var menu = new MenuFixture();
        menu.Click(MenuScene.ShopButton);
        var field = menu.Widget<InputField>(MenuScene.PlayerNameField);
        // Lifts the field's own limit so that all 40 characters reach the rename, whose cut is
        // what is tested.
        field.CharacterLimit = 0;
        menu.Type(MenuScene.PlayerNameField, new string('Ж', 40) + "\n");

        // The letter takes two bytes in UTF-8, so keeping 24 of them shows that the limit counts
        // characters and not bytes.
        Assert.Equal(new string('Ж', 24), menu.Settings.GetString("PlayerName"));
        Assert.Contains("24", menu.Widget<Label>(MenuScene.NameHintText).Text);
    }

    [Fact]
    public void A_long_name_in_a_room_row_ends_in_an_ellipsis_inside_its_column()
    {
        using var recording = new RecordingServer();
        using var menu = new MenuFixture();
        menu.OpenMultiplayer(recording.Port);
        Assert.True(recording.WaitForCount(1));
        string longName = "The cellar under the old crypt of the manor";
        recording.Send(PT.RPC_LobiList, new PacketsRPC.RPC_LobiList(["r1"], [longName], [1], [4], [false], [0], [0]));
        menu.StepUntil(() => menu.Ui.FindWidget("Room " + longName) is { IsVisible: true }, "the row");
        // The rectangles read below are valid only after the new row has been laid out.
        menu.Ui.RefreshLayout();

        var label = menu.Ui.FindWidget<Label>("LobiNameText")!;
        // One label can be drawn as several text runs, so those starting inside its rectangle are
        // collected and joined.
        var runs = menu.Ui.BuildDrawList().Where(d => d.Kind == DrawKind.Text && label.ScreenRect.Contains(d.Rect.Position)).ToList();
        string shown = string.Concat(runs.Select(r => r.Text));
        Assert.EndsWith("…", shown);
        Assert.StartsWith("The cellar", shown);
        // The rightmost edge of the runs is compared, with half a unit allowed for rounding.
        Assert.True(runs.Max(r => r.Rect.X + r.Rect.Width) <= label.ScreenRect.X + label.ScreenRect.Width + 0.5f, "inside the column");
        // The row still knows the whole name.
        Assert.Equal(longName, label.Text);
    }
}
