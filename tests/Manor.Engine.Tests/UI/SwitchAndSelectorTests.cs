/*
 * Checks three controls that hold a choice: the on/off switch, the selector with its arrows, and
 * the panel switcher. Each test builds its control on the fixture's canvas, collects change
 * notifications in a list or variable, and compares them with the final state. Together they
 * require that a notification comes only from a real change, not from a refused or repeated
 * request.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class SwitchAndSelectorTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_switch_toggles_on_each_click_and_reports_its_state()
    {
        var privacy = UiFactory.Switch(_f.Root, "Privacy");
        privacy.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(90, 44));
        var seen = new List<bool>();
        privacy.OnValueChanged += seen.Add;

        Assert.True(_f.Ui.Click("Privacy"));
        // This click goes through the scripted mouse, while the ones around it go through the
        // lookup by name; both must toggle the switch.
        _f.MouseClick(_f.CenterOf(privacy));
        Assert.True(_f.Ui.Click("Privacy"));
        // The silent reset adds nothing to the list, and the click on the non-interactable switch
        // must leave it off, so three entries remain.
        privacy.SetIsOnWithoutNotify(false);
        privacy.Interactable = false;
        _f.Ui.Click("Privacy");

        Assert.Equal(new[] { true, false, true }, seen);
        Assert.False(privacy.IsOn);
    }

    /// <summary>
    /// Events carry the index and titles the text: with loop on, three next presses from index 0
    /// give 1, 2, 0 and title "2". With loop off, a press at either end changes nothing and raises
    /// nothing, so a lone previous gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(true, "next,next,next", "1,2,0", "2")]
    [InlineData(false, "next,next,next", "1,2", "4")]
    [InlineData(true, "previous", "2", "4")]
    [InlineData(false, "previous", "", "2")]
    [InlineData(false, "next,previous,previous", "1,0", "2")]
    public void Selector_arrows_step_through_the_items(bool loop, string presses, string expectedEvents, string expectedTitle)
    {
        var players = UiFactory.Selector(_f.Root, "MaxPlayers", "2", "3", "4");
        players.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50));
        players.Loop = loop;
        var seen = new List<int>();
        players.OnValueChanged += seen.Add;
        _f.Frame();

        foreach (var press in presses.Split(','))
        {
            // The arrows are separate widgets, named after the selector with a suffix, so they can
            // be found and clicked on their own.
            var arrow = press == "next" ? "MaxPlayers.Next" : "MaxPlayers.Previous";
            _f.MouseClick(_f.CenterOf(_f.Ui.FindWidget(arrow)!));
        }

        Assert.Equal(expectedEvents, string.Join(",", seen));
        Assert.Equal(expectedTitle, players.Title);
        Assert.Equal(int.Parse(expectedTitle), int.Parse(players.Items[players.Index].Title));
    }

    [Fact]
    public void Clicking_a_selector_by_name_presses_its_next_arrow()
    {
        var difficulty = UiFactory.Selector(_f.Root, "Difficulty", "Easy", "Normal", "Hard", "GhostMode");
        difficulty.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50));
        // Starts at -1, which is no item index, so a missing notification cannot pass for index 0.
        int last = -1;
        difficulty.OnValueChanged += i => last = i;
        Assert.True(_f.Ui.Click("Difficulty"));
        Assert.True(_f.Ui.Click("Difficulty"));
        Assert.Equal((2, "Hard"), (last, difficulty.Title));
        Assert.Contains(_f.Ui.BuildDrawList(), c => c.Text == "Hard");
    }

    [Fact]
    public void Panel_switcher_shows_only_the_current_panel()
    {
        var switcher = _f.Root.AddComponent<PanelSwitcher>();
        var panels = new[] { "Main", "Multiplayer", "Shop", "Settings" }.Select(n => UiFactory.Node(_f.Root, n).Owner).ToList();
        switcher.Panels.AddRange(panels);
        var changes = new List<int>();
        switcher.OnPanelChanged += changes.Add;
        // The first frame opens panel 0 and hides the others. The listener is already attached,
        // which is why the changes begin with 0.
        _f.Frame();
        Assert.Equal(new[] { true, false, false, false }, panels.Select(p => p.ActiveSelf));

        switcher.OpenPanel(2);
        Assert.Equal(new[] { false, false, true, false }, panels.Select(p => p.ActiveSelf));
        Assert.True(switcher.OpenPanel("Settings"));
        Assert.False(switcher.OpenPanel("Nowhere"));
        // Panel 3 is already current, so this adds no change; the unknown name above returns false
        // and adds none either. An index outside the list throws instead.
        switcher.OpenPanel(3);
        Assert.Equal(new[] { false, false, false, true }, panels.Select(p => p.ActiveSelf));
        Assert.Equal((3, "Settings"), (switcher.CurrentIndex, switcher.CurrentPanel!.Name));
        Assert.Equal(new[] { 0, 2, 3 }, changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => switcher.OpenPanel(4));
    }

    [Fact]
    public void A_panel_opened_before_the_first_frame_is_kept()
    {
        var switcher = _f.Root.AddComponent<PanelSwitcher>();
        var a = UiFactory.Node(_f.Root, "A").Owner;
        var b = UiFactory.Node(_f.Root, "B").Owner;
        switcher.Panels.Add(a);
        switcher.Panels.Add(b);
        // Opened before any frame has run, so the default choice of panel 0 on the first frame
        // must not replace it.
        switcher.OpenPanel(1);
        _f.Frame(2);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
    }
}
