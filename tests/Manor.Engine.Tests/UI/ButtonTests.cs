/*
 * Checks what counts as a click on a button and which colour it draws meanwhile. The constructor
 * builds one button and counts its clicks in a field; xUnit creates the class anew for each test
 * case, so the count starts at zero. Mouse state is set on the fixture's script and is processed
 * when Frame runs, while Ui.Click reaches a button by its name.
 */
using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly Button _play;
    private int _clicks;

    public ButtonTests()
    {
        _play = _f.Button("Play", 540, 300);
        _play.OnClick += () => _clicks++;
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("mouse on it", true, 1)]
    [InlineData("by name", true, 1)]
    [InlineData("mouse beside it", true, 0)]
    [InlineData("mouse on it", false, 0)]
    [InlineData("by name", false, 0)]
    public void A_click_reaches_the_button_when_it_can_be_used(string how, bool interactable, int expected)
    {
        _play.Interactable = interactable;
        switch (how)
        {
            case "mouse on it": _f.MouseClick(new Vector2(640, 330)); break;
            // The button starts at x = 540, so this point is 10 pixels to its left.
            case "mouse beside it": _f.MouseClick(new Vector2(530, 330)); break;
            // Click returns true for a disabled button as well; only the click count tells whether
            // the button reacted.
            case "by name": Assert.True(_f.Ui.Click("Play")); break;
        }
        Assert.Equal(expected, _clicks);
    }

    [Fact]
    public void Click_by_name_follows_the_canvas_scaling_and_fails_for_hidden_or_missing_buttons()
    {
        _f.Script.SetScreenSize(1920, 1080);
        _f.Frame();
        // The screen is 1.5 times the 1280 x 720 reference, so 540, 300, 200, 60 becomes 810, 450,
        // 300, 90.
        Assert.Equal(new RectF(810, 450, 300, 90), _play.ScreenRect);
        Assert.True(_f.Ui.Click("Play"));
        // Inside the scaled rect but outside the unscaled one, which ends at 740, 360.
        _f.MouseClick(new Vector2(1100, 530));
        Assert.Equal(2, _clicks);

        Assert.False(_f.Ui.Click("Nothing"));
        _play.Owner.SetActive(false);
        Assert.False(_f.Ui.Click("Play"));
        Assert.Equal(2, _clicks);
        Assert.Contains(_f.Rt.Log.Lines, l => l.Contains("'Play'"));
    }

    [Fact]
    public void Hover_and_press_change_the_drawn_colour()
    {
        _play.NormalColor = new Color32(1, 1, 1);
        _play.HoverColor = new Color32(2, 2, 2);
        _play.PressedColor = new Color32(3, 3, 3);
        Color32 Drawn() => _f.Ui.BuildDrawList().First(c => c.Kind == DrawKind.Rect).Color;

        Assert.Equal(new Color32(1, 1, 1), Drawn());
        _f.Script.MoveMouse(new Vector2(640, 330));
        _f.Frame();
        Assert.Equal(new Color32(2, 2, 2), Drawn());
        _f.Script.HoldButton(Manor.Engine.Input.MouseButton.Left);
        _f.Frame();
        Assert.Equal(new Color32(3, 3, 3), Drawn());
        _f.Script.ReleaseButton(Manor.Engine.Input.MouseButton.Left);
        // The pointer leaves in the same frame as the release, so the press began on the button
        // but does not end on it.
        _f.Script.MoveMouse(new Vector2(10, 10));
        _f.Frame();
        Assert.Equal(new Color32(1, 1, 1), Drawn());
        Assert.Equal(0, _clicks); // released off the button: no click
    }

    [Fact]
    public void A_button_in_a_dragged_list_does_not_click()
    {
        var list = UiFactory.ScrollView(_f.Root, "Rooms");
        list.Rect.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 200));
        int rowClicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = UiFactory.Button(list.Content!.Owner, $"Room{i}", $"Room {i}", () => rowClicks++);
            row.Rect.SizeDelta = new Vector2(0, 60);
        }
        _f.Frame();
        _f.Script.MoveMouse(new Vector2(200, 150));
        _f.Script.HoldButton(Manor.Engine.Input.MouseButton.Left);
        _f.Frame();
        // Dragging up by 50 scrolls the content by 50, so the pointer is still over the row it
        // pressed. The release would click that row if the drag did not cancel it.
        _f.Script.MoveMouse(new Vector2(200, 100));
        _f.Frame();
        _f.Script.ReleaseButton(Manor.Engine.Input.MouseButton.Left);
        _f.Frame();
        Assert.Equal(0, rowClicks);
        Assert.Equal(50, list.ScrollOffset, 3);

        Assert.True(_f.Ui.Click("Room9")); // scrolled into view first
        Assert.Equal(1, rowClicks);
        // Room9 is the last row, so bringing it into view scrolls the list to its end.
        Assert.Equal(list.MaxScroll, list.ScrollOffset, 3);
    }
}
