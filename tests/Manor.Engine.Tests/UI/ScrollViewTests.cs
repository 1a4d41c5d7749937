/*
 * Checks wheel scrolling, clipping and bottom-following of a ScrollView. The constructor fills a
 * 200 px high view with ten rows of 50 px and steps a frame, so each test starts from 500 px of
 * content and a scroll range of 300 px.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly ScrollView _view;

    public ScrollViewTests()
    {
        _view = UiFactory.ScrollView(_f.Root, "Chat", spacing: 0);
        _view.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
        for (int i = 0; i < 10; i++) AddRow($"Row{i}");
        _f.Frame();
    }

    public void Dispose() => _f.Dispose();

    private Image AddRow(string name)
    {
        var row = UiFactory.Image(_view.Content!.Owner, name, new Color32(10, (byte)name.Length, 10));
        row.Rect.SizeDelta = new Vector2(0, 50);
        return row;
    }

    /// <summary>
    /// One wheel notch moves 48 px and negative values scroll down: -3 gives 144, while -100 stops
    /// at 300 and 2 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 48f)]
    [InlineData(-3f, 144f)]
    [InlineData(-100f, 300f)]
    [InlineData(2f, 0f)]
    public void The_wheel_scrolls_within_the_content(float wheel, float expected)
    {
        _f.Script.MoveMouse(new Vector2(300, 200));
        _f.Script.Scroll(wheel);
        _f.Frame();
        Assert.Equal(expected, _view.ScrollOffset, 3);
        Assert.Equal(300, _view.MaxScroll, 3);
    }

    [Fact]
    public void Rows_outside_the_viewport_neither_draw_nor_take_clicks()
    {
        var visible = _f.Ui.BuildDrawList().Where(c => c.Kind == DrawKind.Rect && c.Rect.Width == 400).ToList();
        Assert.Equal(4, visible.Count);
        Assert.All(visible, c => Assert.Equal(new RectF(100, 100, 400, 200), c.Clip));

        var hidden = (Image)_f.Ui.FindWidget("Row5")!;
        Assert.Equal(350, hidden.ScreenRect.Y, 3);
        // Row5 starts at 100 + 5 * 50 = 350, below the viewport's end at 300, so a point inside
        // its rectangle must still miss it.
        Assert.NotSame(hidden, _f.Ui.HitTest(new Vector2(300, 360)));
    }

    [Fact]
    public void A_log_stuck_to_the_bottom_follows_new_lines_until_the_player_scrolls_up()
    {
        _view.StickToBottom = true;
        _view.ScrollToBottom();
        AddRow("Row10");
        _f.Frame();
        // Eleven rows make 550 px, so the bottom moves from 300 to 350.
        Assert.Equal(350, _view.ScrollOffset, 3);

        _f.Script.MoveMouse(new Vector2(300, 200));
        _f.Script.Scroll(1);
        // The wheel has to be processed before Row11 is added, since scrolling up is what ends the
        // following. The offset then stays at 350 - 48 = 302 although the bottom moves to 400.
        _f.Frame();
        AddRow("Row11");
        _f.Frame();
        Assert.Equal(302, _view.ScrollOffset, 3);
    }
}
