/*
 * Checks which widget receives pointer events, by scripting touches and mouse input and reading
 * back the strings that RecordingHandler stores. The constructor builds a stick with a knob on it
 * and a look area, and each test then scripts input, steps frames through UiFixture and compares
 * the event lists. Scripted input takes effect only when a frame is stepped, so the order of
 * Script and Frame calls decides which events share a frame.
 */
using System.Numerics;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the canvas behind Root exists
    /// when the widgets are built. xUnit creates a new instance for each test case, so no events
    /// carry over.
    /// </summary>
    private readonly UiFixture _f = new();
    private readonly RecordingHandler _stick;
    private readonly RecordingHandler _look;
    private readonly Image _knob;

    public PointerEventTests()
    {
        // A stick in the lower left with a knob on top of it, a look area over the right half.
        var stickImage = UiFactory.Image(_f.Root, "Stick", Color32.Gray);
        stickImage.Rect.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(240, 240));
        _stick = stickImage.Owner.AddComponent<RecordingHandler>();
        _knob = UiFactory.Image(stickImage.Owner, "Knob", Color32.White);
        _knob.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));

        var lookImage = UiFactory.Image(_f.Root, "Look", Color32.Clear);
        lookImage.Rect.AnchorMin = new Vector2(0.5f, 0);
        lookImage.Rect.AnchorMax = Vector2.One;
        _look = lookImage.Owner.AddComponent<RecordingHandler>();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Two_fingers_on_the_stick_and_the_look_area_reach_their_own_widget()
    {
        var stickAt = _f.CenterOf(_knob);          // hits the knob; the stick handler is its parent
        var lookAt = new Vector2(1000, 300);

        _f.Script.TouchDown(0, stickAt);
        _f.Frame();
        _f.Script.TouchDown(1, lookAt);
        // The first finger moves in the same frame in which the second lands, so the two pointers
        // have to be tracked separately by id.
        _f.Script.TouchMove(0, stickAt + new Vector2(20, 0));
        _f.Frame();
        _f.Script.TouchMove(1, lookAt + new Vector2(-7, 3));
        _f.Frame();
        // The stick finger wanders over the look area: it stays captured by the stick.
        _f.Script.TouchMove(0, new Vector2(900, 300));
        _f.Frame();
        _f.Script.TouchUp(1);
        _f.Frame();
        _f.Script.TouchUp(0);
        _f.Frame();

        // Delta is the movement since the last frame, so the second drag subtracts the 20 px
        // already travelled. There is no click because finger 0 is lifted at x 900, over the look
        // area.
        Assert.Equal(new[] { "down:0", "drag:0:20", $"drag:0:{900 - stickAt.X - 20}", "up:0" }, _stick.Events);
        // The finger moved 7 px but was lifted over the look area, so the drag does not cancel the
        // click.
        Assert.Equal(new[] { "down:1", "drag:1:-7", "up:1", "click:1" }, _look.Events);
    }

    [Fact]
    public void The_mouse_is_pointer_minus_one_and_a_click_needs_the_release_over_the_same_widget()
    {
        _f.MouseClick(new Vector2(1000, 300));
        Assert.Equal(new[] { "down:-1", "up:-1", "click:-1" }, _look.Events);

        _look.Events.Clear();
        _f.Script.MoveMouse(new Vector2(1000, 300));
        _f.Script.HoldButton(MouseButton.Left);
        _f.Frame();
        _f.Script.MoveMouse(new Vector2(10, 10)); // off every widget
        _f.Frame();
        _f.Script.ReleaseButton(MouseButton.Left);
        _f.Frame();
        // One frame takes the mouse from x 1000 to 10, a delta of -990. The up event still reaches
        // the widget that was pressed.
        Assert.Equal(new[] { "down:-1", "drag:-1:-990", "up:-1" }, _look.Events);
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("image disabled")]
    [InlineData("not a raycast target")]
    public void A_hidden_or_transparent_widget_lets_the_pointer_through(string how)
    {
        var cover = UiFactory.Image(_f.Root, "Cover", Color32.Red);
        cover.Rect.Stretch();
        // The cover stretches over the whole canvas and is added after the look area, so it would
        // take the click if it were still a target.
        var coverHandler = cover.Owner.AddComponent<RecordingHandler>();
        switch (how)
        {
            case "object inactive": cover.Owner.SetActive(false); break;
            case "image disabled": cover.Enabled = false; break;
            case "not a raycast target": cover.RaycastTarget = false; break;
        }
        _f.MouseClick(new Vector2(1000, 300));
        Assert.Empty(coverHandler.Events);
        Assert.Equal("down:-1", _look.Events.FirstOrDefault());
        bool drawn = _f.Ui.BuildDrawList().Any(c => c.Color == Color32.Red);
        // Turning off RaycastTarget affects hits only, so that is the one case where the red cover
        // is still drawn.
        Assert.Equal(how == "not a raycast target", drawn);
    }

    [Fact]
    public void Pointer_over_ui_is_reported_and_a_locked_cursor_leaves_the_ui_alone()
    {
        var small = UiFactory.Image(_f.Root, "Small", Color32.Red);
        small.Rect.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100));
        _f.Script.MoveMouse(new Vector2(50, 50));
        _f.Frame();
        Assert.True(_f.Ui.IsPointerOverUi);
        Assert.Same(small, _f.Ui.HoveredWidget);

        // This point is right of the small image, above the stick and left of the look area, which
        // starts at x 640.
        _f.Script.MoveMouse(new Vector2(300, 50));
        _f.Frame();
        Assert.False(_f.Ui.IsPointerOverUi);

        _f.Input.CursorLocked = true;
        _f.MouseClick(new Vector2(1000, 300));
        Assert.Empty(_look.Events);
        Assert.False(_f.Ui.IsPointerOverUi);
    }
}
