/*
 * Drives the fixture's UI scene by widget name through HeadlessClient and checks both the effects
 * and the failure messages. Clicks and typing run the widgets' handlers at once, so the tests read
 * the results without stepping. When an action fails, the client takes the reason from the last
 * "UI " log line written during the call and adds the list of visible widgets.
 */
using Manor.Testing.Fixture;

namespace Manor.Testing.Tests;

public sealed class UiConvenienceTests
{
    private static HeadlessClient NewClient(string name)
        => new(new HeadlessClientOptions { Name = name, Bootstrap = "Manor.Testing.Fixture.FixtureScenes.Register", Scene = FixtureUi.Scene });

    [Fact]
    public void Clicking_and_typing_by_name_reach_the_widgets_handlers()
    {
        using var a = NewClient("A");
        using var b = NewClient("B");
        Assert.Equal("idle", a.ReadText("Status"));
        Assert.Equal("Start game", a.ReadText("Start"));

        a.Click("Start");
        a.Step();
        a.Click("Start");

        Assert.Equal("clicked 2", a.ReadText("Status"));
        // The nameof supplies only the member's name; the value is read from the client's own copy
        // of FixtureUi.
        Assert.Equal(2, a.GetStatic("Manor.Testing.Fixture.FixtureUi", nameof(FixtureUi.Clicks)));
        Assert.Equal(0, b.GetStatic("Manor.Testing.Fixture.FixtureUi", nameof(FixtureUi.Clicks)));
        Assert.Equal("idle", b.ReadText("Status"));

        // The newline submits the field, which triggers the greeting, and does not become part of
        // its text.
        a.Type("PlayerName", "Ada\n");

        Assert.Equal("Ada", a.ReadText("PlayerName"));
        Assert.Equal("hello Ada", a.ReadText("Status"));
    }

    [Fact]
    public void Visible_widgets_are_listed_back_to_front_without_hidden_ones()
    {
        using var client = NewClient("A");

        // Back to front puts Cover last, on top of Covered, which is why a click on Covered is
        // blocked.
        Assert.Equal(["Status", "Start", "PlayerName", "Covered", "Cover"], client.VisibleWidgets());
        Assert.Contains(("Start", "Button"), client.VisibleWidgetKinds());
        Assert.Contains(("PlayerName", "InputField"), client.VisibleWidgetKinds());
        Assert.False(client.IsWidgetVisible("Hidden"));
        // Being hidden stops clicks but not lookup: the widget is found and reads as an empty
        // string, whereas an unknown name would throw.
        Assert.Equal("", client.ReadText("Hidden"));
        Assert.NotNull(client.FindWidget("Hidden"));
        Assert.Null(client.FindWidget("Nope"));
    }

    /// <summary>
    /// Each step is a verb and a widget name separated by one space, which the test splits, so a
    /// name here cannot contain a space.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "click Hidden", "no visible widget 'Hidden'" },
        { "click Nope", "no visible widget 'Nope'" },
        { "click Covered", "blocked by 'Cover'" },
        { "type Start", "no input field 'Start'" },
        { "read Nope", "Reading 'Nope' in client 'A' failed (no such widget)" },
        { "read Cover", "shows no text" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_widget_that_cannot_be_used_fails_with_the_reason_and_what_is_visible(string step, string message)
    {
        using var client = NewClient("A");
        var (verb, widget) = (step.Split(' ')[0], step.Split(' ')[1]);
        Action act = verb switch
        {
            "click" => () => client.Click(widget),
            "type" => () => client.Type(widget, "x"),
            _ => () => client.ReadText(widget),
        };

        var ex = Assert.Throws<InvalidOperationException>(act);

        Assert.Contains(message, ex.Message);
        // Reads are exempt because "read Cover" finds its widget and fails on the widget's type,
        // with a message that lists no visible widgets.
        if (verb != "read") Assert.Contains("Visible widgets: Status, Start, PlayerName, Covered, Cover.", ex.Message);
        // A refused action must not have reached the button's handler.
        Assert.Equal(0, client.GetStatic("Manor.Testing.Fixture.FixtureUi", nameof(FixtureUi.Clicks)));
    }

    [Fact]
    public void TryClick_answers_instead_of_throwing()
    {
        using var client = NewClient("A");

        Assert.False(client.TryClick("Hidden"));
        Assert.True(client.TryClick("Start"));
        Assert.Equal("clicked 1", client.ReadText("Status"));
    }
}
