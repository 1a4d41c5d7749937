/*
 * Checks how TextLayout shortens, wraps and aligns text that is wider than its box. Each test
 * builds a layout with the approximate measurer and then reads its runs, width, line count and
 * Truncated flag. Expected strings depend on that measurer's widths, so a change in its numbers
 * moves the cut points.
 */
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

/// <summary>Players' text in boxes too small for it: cut with an ellipsis, never split inside a character.</summary>
public sealed class TextFitTests
{
    private static readonly ApproximateTextMeasurer M = ApproximateTextMeasurer.Instance;

    /// <summary>
    /// Lays out a single unwrapped line at size 20 and joins its runs, since one line may be split
    /// over several of them.
    /// </summary>
    private static (string Shown, float Width, bool Cut) Fit(string text, float box, bool rich = false, HorizontalAlignment align = HorizontalAlignment.Left)
    {
        var layout = new TextLayout();
        layout.Build(text, rich, 20, false, Color32.White, box, wrap: false, align, M, 1f, ellipsis: true);
        return (string.Concat(layout.Runs.Select(r => r.Text)), layout.Width, layout.Truncated);
    }

    /// <summary>
    /// The same text fits in 100 px but is cut at 90. Each bat takes two UTF-16 units, so a cut by
    /// unit could leave half a character; the Chinese characters take one unit each.
    /// </summary>
    public static TheoryData<string, float, string> Cases => new()
    {
        // text, box width (px at size 20), what is shown
        { "Marta", 400, "Marta" },
        { "Marta the very long named one", 120, "Marta the…" },
        { "Marta the", 100, "Marta the" },
        { "Marta the", 90, "Marta t…" },
        { "ab", 1, "…" },
        { "🦇🦇🦇🦇🦇🦇🦇🦇🦇🦇", 60, "🦇🦇…" },
        { "李小龍李小龍李小龍李小龍", 80, "李小龍李小龍…" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_too_wide_is_cut_at_a_whole_character_and_ends_in_an_ellipsis(string text, float box, string shown)
    {
        var (actual, width, cut) = Fit(text, box);
        Assert.Equal(shown, actual);
        Assert.Equal(shown != text, cut);
        // A box of 1 px cannot hold even the ellipsis, which is then shown alone and may overflow.
        // The 0.01 allows for float rounding.
        if (cut) Assert.True(width <= box + 0.01f || shown == "…", $"{width} fits {box}");
        // Never half of a surrogate pair.
        Assert.DoesNotContain(actual.Select((c, i) => (c, i)), p => char.IsHighSurrogate(p.c) && (p.i + 1 >= actual.Length || !char.IsLowSurrogate(actual[p.i + 1])));
    }

    [Fact]
    public void Each_line_of_rich_text_is_cut_on_its_own_and_keeps_its_style()
    {
        var layout = new TextLayout();
        layout.Build("A very long player name here\n<size=40%>(tab to change)", true, 30, false, Color32.White, 200, false, HorizontalAlignment.Left, M, 1f, ellipsis: true);
        // Runs on one line share their Y, and GroupBy keeps the order of first appearance, so
        // index 0 is the upper line.
        var lines = layout.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => r.Text))).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("…", lines[0]);
        // At 40% of size 30 this line is laid out at 12, fits in 200 px and stays whole. The size
        // tag is not part of the shown text.
        Assert.Equal("(tab to change)", lines[1]);
    }

    [Fact]
    public void Without_ellipsis_or_with_wrapping_nothing_is_cut()
    {
        var layout = new TextLayout();
        layout.Build("Marta the very long named one", false, 20, false, Color32.White, 120, false, HorizontalAlignment.Left, M);
        Assert.False(layout.Truncated);
        // Reuses the layout, so Build has to replace the earlier result. With wrapping on, the
        // ellipsis request has no effect because the text continues on further lines.
        layout.Build("Marta the very long named one", false, 20, false, Color32.White, 120, true, HorizontalAlignment.Left, M, 1f, ellipsis: true);
        Assert.False(layout.Truncated);
        Assert.True(layout.LineCount > 1);
    }

    [Fact]
    public void A_wrapped_word_longer_than_the_box_breaks_between_whole_characters()
    {
        var layout = new TextLayout();
        string bats = string.Concat(Enumerable.Repeat("🦇", 20));
        layout.Build(bats, false, 20, false, Color32.White, 60, true, HorizontalAlignment.Left, M);
        Assert.True(layout.LineCount > 1);
        // Whole bats give runs of even length made only of surrogates; a break inside a pair would
        // leave an odd count.
        Assert.All(layout.Runs, r => Assert.True(r.Text.Length % 2 == 0 && r.Text.All(c => char.IsSurrogate(c)), r.Text));
        Assert.Equal(bats, string.Concat(layout.Runs.Select(r => r.Text)));
    }

    [Fact]
    public void A_right_aligned_cut_line_ends_at_the_box_edge()
    {
        var layout = new TextLayout();
        layout.Build("Marta the very long named one", false, 20, false, Color32.White, 120, false, HorizontalAlignment.Right, M, 1f, ellipsis: true);
        var last = layout.Runs[^1];
        Assert.True(last.X + last.Width <= 120.01f);
        // The uncut line is wider than 120 px and would start left of zero if right-aligned, so
        // alignment must use the width after the cut.
        Assert.True(layout.Runs[0].X >= 0);
    }
}
