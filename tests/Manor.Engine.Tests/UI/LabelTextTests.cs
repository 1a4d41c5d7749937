/*
 * Checks how a label's text is split into styled, wrapped and aligned runs. MakeLabel puts a label
 * of font size 30 into a 600 x 200 rect at the top left, and Runs builds the draw list afresh and
 * keeps its text commands. Changes made to the label between the two calls therefore show up at
 * once. A run is one piece of text with a single style on a single line.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class LabelTextTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Label MakeLabel(string text, bool rich)
    {
        var l = UiFactory.Label(_f.Root, "Name", text, 30);
        l.Rect.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(600, 200));
        l.RichText = rich;
        return l;
    }

    private List<DrawCommand> Runs() => _f.Ui.BuildDrawList().Where(c => c.Kind == DrawKind.Text).ToList();

    /// <summary>
    /// 40% of the label's size 30 is 12. With rich text off, the tag stays in the text and the size
    /// stays 30.
    /// </summary>
    [Theory]
    [InlineData(true, "Ann|(tab to change)", "30|12")]
    [InlineData(false, "Ann|<size=40%>(tab to change)", "30|30")]
    public void Size_markup_applies_only_with_rich_text(bool rich, string expectedRuns, string expectedSizes)
    {
        MakeLabel("Ann\n<size=40%>(tab to change)", rich);
        var runs = Runs();
        Assert.Equal(expectedRuns, string.Join("|", runs.Select(r => r.Text)));
        Assert.Equal(expectedSizes, string.Join("|", runs.Select(r => r.FontSize.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Y grows downwards.
        Assert.True(runs[1].Rect.Y > runs[0].Rect.Y, "second line below the first");
    }

    /// <summary>
    /// Known tags vanish and split the text into runs. A malformed value such as size=oops, an
    /// unknown tag or a bare angle bracket is kept as ordinary text and starts no new run.
    /// </summary>
    [Theory]
    [InlineData("<b>Boss</b> here", "Boss:B|here:-")]
    [InlineData("<color=#FF0000>red</color> plain", "red:#FF0000|plain:-")]
    [InlineData("<size=20>abs</size>", "abs:20")]
    [InlineData("a <size=oops>b", "a <size=oops>b:-")]
    [InlineData("<i>not ours</i>", "<i>not ours</i>:-")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0:-")]
    public void Rich_text_tags_style_runs_and_unknown_ones_stay_literal(string text, string expected)
    {
        MakeLabel(text, rich: true);
        var parts = Runs().Select(r =>
        {
            // Reports only the first difference from the default, in the order bold, colour, size,
            // so a row should style a run in one way only.
            string style = r.Bold ? "B" : r.Color != UiFactory.TextColor ? r.Color.ToString() : r.FontSize != 30 ? r.FontSize.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
            return $"{r.Text!.Trim()}:{style}";
        });
        Assert.Equal(expected, string.Join("|", parts));
    }

    [Fact]
    public void A_player_name_with_markup_is_drawn_as_typed()
    {
        var l = MakeLabel("<color=#FF0000><size=300%>HUGE", rich: false);
        var run = Assert.Single(Runs());
        Assert.Equal("<color=#FF0000><size=300%>HUGE", run.Text);
        Assert.Equal(30, run.FontSize);
        Assert.Equal(l.Text, l.ShownText);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 0.5f)]
    [InlineData(HorizontalAlignment.Right, 1f)]
    public void Alignment_places_the_run_inside_the_rect(HorizontalAlignment align, float fraction)
    {
        var l = MakeLabel("Credits: 5", rich: false);
        l.Alignment = align;
        l.VerticalAlignment = VerticalAlignment.Middle;
        var run = Assert.Single(Runs());
        float width = ApproximateTextMeasurer.Instance.MeasureWidth("Credits: 5", 30, false);
        // The free width is shared out by fraction: none of it lies left of the run for Left, half
        // for Center, all for Right.
        Assert.Equal((600 - width) * fraction, run.Rect.X, 3);
        // 36 is the line height at size 30, 1.2 times the size, so the run starts at y = 82.
        Assert.Equal((200 - 36) / 2f, run.Rect.Y, 3);
        Assert.Equal(width, run.Rect.Width, 3);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_an_overlong_word_breaks()
    {
        var l = MakeLabel("the door is locked", rich: false);
        l.Rect.SizeDelta = new Vector2(150, 200);
        var lines = Runs().Select(r => r.Text).ToList();
        // The space at the break belongs to neither line.
        Assert.Equal(new[] { "the door", "is locked" }, lines);

        l.Text = "Supercalifragilistic";
        var pieces = Runs().Select(r => r.Text).ToList();
        Assert.True(pieces.Count > 1);
        // Breaking inside a word must not lose or add a character such as a hyphen.
        Assert.Equal("Supercalifragilistic", string.Concat(pieces));
        Assert.All(Runs(), r => Assert.True(r.Rect.Width <= 150.01f));
    }

    [Fact]
    public void Text_size_follows_the_canvas_scale()
    {
        _f.Script.SetScreenSize(2560, 1440);
        _f.Frame();
        MakeLabel("x", rich: false);
        // 2560 x 1440 is twice the reference resolution, so size 30 is drawn at 60.
        Assert.Equal(60, Assert.Single(Runs()).FontSize);
    }
}
