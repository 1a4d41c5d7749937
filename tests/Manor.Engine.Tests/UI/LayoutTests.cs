/*
 * Checks how anchors, offsets, pivots and layout components turn into screen rects. A test sets up
 * the rects in canvas units, runs Frame so that the layout is computed, and then reads ScreenRect,
 * which is in pixels. The factor between the two comes from the screen size, the canvas scale mode
 * and a reference of 1280 x 720. Without a changed screen size the factor is 1 and the numbers can
 * be compared directly.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Anchors are fractions of the parent and offsets are scaled distances from them. ShrinkToFit
    /// takes the smaller of width / 1280 and height / 720: 800 x 600 gives 0.625, so the stretched
    /// box starts at 10 * 0.625 = 6.25 and is 800 - 40 * 0.625 = 775 wide. MatchHeight on 1280 x
    /// 1024 gives 1.4222, so the left edge is 1280 - 210 * 1.4222 = 981.33.
    /// </summary>
    [Theory]
    // screen        mode                                   anchor min  anchor max  offset min    offset max     expected screen rect
    [InlineData(1280, 720, CanvasScaleMode.ShrinkToFit, 0, 0, 0, 0, 100, 50, 300, 110, 100, 50, 200, 60)]
    [InlineData(2560, 1440, CanvasScaleMode.ShrinkToFit, 0, 0, 0, 0, 100, 50, 300, 110, 200, 100, 400, 120)]
    [InlineData(1920, 1080, CanvasScaleMode.ShrinkToFit, 0, 0, 0, 0, 100, 50, 300, 110, 150, 75, 300, 90)]
    [InlineData(1280, 1024, CanvasScaleMode.ShrinkToFit, 1, 1, 1, 1, -210, -70, -10, -10, 1070, 954, 200, 60)]
    [InlineData(1280, 1024, CanvasScaleMode.MatchHeight, 1, 1, 1, 1, -210, -70, -10, -10, 981.333f, 924.444f, 284.444f, 85.333f)]
    [InlineData(800, 600, CanvasScaleMode.ShrinkToFit, 0, 0, 1, 1, 10, 20, -30, -40, 6.25f, 12.5f, 775, 562.5f)]
    [InlineData(1920, 1080, CanvasScaleMode.ShrinkToFit, 0.5f, 0.5f, 0.5f, 0.5f, -100, -30, 100, 30, 810, 495, 300, 90)]
    [InlineData(1920, 1080, CanvasScaleMode.ConstantPixelSize, 0.5f, 0.5f, 0.5f, 0.5f, -100, -30, 100, 30, 860, 510, 200, 60)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidth, 0, 1, 1, 1, 0, -100, 0, 0, 0, 930, 1920, 150)]
    public void Rects_scale_from_the_reference_resolution(int sw, int sh, CanvasScaleMode mode,
        float aminX, float aminY, float amaxX, float amaxY, float ominX, float ominY, float omaxX, float omaxY,
        float x, float y, float w, float h)
    {
        _f.Script.SetScreenSize(sw, sh);
        _f.Canvas.ScaleMode = mode;
        var img = UiFactory.Image(_f.Root, "Box", Color32.White);
        img.Rect.AnchorMin = new Vector2(aminX, aminY);
        img.Rect.AnchorMax = new Vector2(amaxX, amaxY);
        img.Rect.OffsetMin = new Vector2(ominX, ominY);
        img.Rect.OffsetMax = new Vector2(omaxX, omaxY);
        _f.Frame();

        var r = img.ScreenRect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
        var drawn = _f.Ui.BuildDrawList().Single(c => c.Kind == DrawKind.Rect);
        // The draw command must use the very rect that ScreenRect reports, or drawing and hit
        // testing could drift apart.
        Assert.Equal(r, drawn.Rect);
    }

    [Fact]
    public void Child_rects_are_placed_inside_their_parents_and_map_screen_points_to_local()
    {
        _f.Script.SetScreenSize(1920, 1080);
        var parent = UiFactory.Image(_f.Root, "Parent", Color32.Gray);
        parent.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300));
        // Set after Place, this does not move the rect; it only changes the origin that
        // ScreenToLocal measures from.
        parent.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var child = UiFactory.Image(parent.Owner, "Child", Color32.White);
        child.Rect.AnchorMin = new Vector2(0.5f, 0);
        child.Rect.AnchorMax = Vector2.One;
        child.Rect.OffsetMin = new Vector2(10, 10);
        child.Rect.OffsetMax = new Vector2(-10, -10);
        _f.Frame();

        // The scale is 1.5. In canvas units the child runs from 100 + 200 + 10 = 310 to 500 - 10 =
        // 490 across and from 110 to 390 down.
        Assert.Equal(new RectF(465, 165, 270, 420), child.ScreenRect);
        // 450, 375 in pixels is 300, 250 in canvas units, the centre of the parent and so its
        // pivot.
        Assert.Equal(new Vector2(0, 0), parent.Rect.ScreenToLocal(new Vector2(450, 375)));
        Assert.Equal(new Vector2(-200, -150), parent.Rect.ScreenToLocal(new Vector2(150, 150)));
    }

    [Fact]
    public void Place_and_size_helpers_agree()
    {
        var img = UiFactory.Image(_f.Root, "Corner", Color32.White);
        img.Rect.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 50));
        Assert.Equal(new Vector2(-10, -10), img.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(200, 50), img.Rect.SizeDelta);
        img.Rect.SizeDelta = new Vector2(100, 50);
        _f.Frame();
        // The bottom right corner stays 10 from the screen edges, at 1270, 710, so the narrower
        // size moves the left edge.
        Assert.Equal(new RectF(1170, 660, 100, 50), img.ScreenRect);
    }

    [Fact]
    public void A_vertical_layout_stacks_rows_and_fits_its_height()
    {
        var list = UiFactory.Node(_f.Root, "List");
        // The height of 10 is only a start value, since FitHeight replaces it.
        list.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(300, 10));
        var layout = list.Owner.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        layout.Padding = new Padding(5);
        layout.FitHeight = true;
        var a = UiFactory.Image(list.Owner, "A", Color32.White);
        a.Rect.SizeDelta = new Vector2(0, 40);
        var hidden = UiFactory.Image(list.Owner, "Hidden", Color32.White);
        // An inactive child must add neither its 500 nor a second spacing.
        hidden.Rect.SizeDelta = new Vector2(0, 500);
        hidden.Owner.SetActive(false);
        var b = UiFactory.Label(list.Owner, "B", "one two three four five six seven eight", 20);
        b.AutoHeight = true; // 290 px wide: wraps onto two lines of 24
        var c = UiFactory.Image(list.Owner, "C", Color32.White);
        c.Rect.SizeDelta = new Vector2(0, 60);
        _f.Frame();

        // The padding of 5 moves the first row to 105, 55 and leaves 300 - 10 = 290 of width,
        // which the row takes although its own width is 0.
        Assert.Equal(new RectF(105, 55, 290, 40), a.ScreenRect);
        Assert.Equal(new RectF(105, 105, 290, 48), b.ScreenRect);
        // 105 + 48 + 10 = 163: the wrapped height of the label has to be known before the rows
        // below it are placed.
        Assert.Equal(new RectF(105, 163, 290, 60), c.ScreenRect);
        Assert.Equal(5 + 40 + 10 + 48 + 10 + 60 + 5, list.Height, 3);
    }

    [Fact]
    public void A_horizontal_layout_centres_its_row()
    {
        var row = UiFactory.Node(_f.Root, "Row");
        row.Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 60));
        var layout = row.Owner.AddComponent<HorizontalLayout>();
        layout.Spacing = 20;
        layout.ChildAlignment = LayoutAlignment.Center;
        var ok = _f.Button("Ok", 0, 0, 100, 0, row.Owner);
        var cancel = _f.Button("Cancel", 0, 0, 140, 0, row.Owner);
        _f.Frame();
        // The row needs 100 + 20 + 140 = 260 of 500, which leaves 120 on either side. The buttons
        // have height 0 and are stretched to the row's 60.
        Assert.Equal(new RectF(120, 0, 100, 60), ok.ScreenRect);
        Assert.Equal(new RectF(240, 0, 140, 60), cancel.ScreenRect);
    }
}
