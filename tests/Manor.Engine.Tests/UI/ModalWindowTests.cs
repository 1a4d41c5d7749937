/*
 * Checks that a modal window reports its opening and closing, shields the widgets behind it and
 * takes Escape before the game does. The constructor makes a button first and then the window, and
 * logs the window's events in the order they are raised. The window starts closed, so a test calls
 * Open, usually runs Frame to bring layout and input up to date, and then acts through the mouse,
 * the keyboard or a widget's name. The window's own buttons are named after it, such as
 * Quit.Cancel.
 */
using System.Numerics;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class ModalWindowTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly ModalWindow _window;
    private readonly Button _behind;
    private readonly List<string> _events = new();
    private int _behindClicks;

    public ModalWindowTests()
    {
        _behind = _f.Button("Behind", 20, 20);
        _behind.OnClick += () => _behindClicks++;
        _window = UiFactory.ModalWindow(_f.Root, "Quit", "Quit?", "Leave the manor?", confirmCaption: "Yes", cancelCaption: "No");
        _window.OnOpened += () => _events.Add("opened");
        _window.OnCancelled += () => _events.Add("cancelled");
        _window.OnConfirmed += () => _events.Add("confirmed");
        _window.OnClosed += () => _events.Add("closed");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Escape, the cancel button and Cancel() raise the same events. Close() raises neither
    /// cancelled nor confirmed, and closed comes last however the window was shut.
    /// </summary>
    [Theory]
    [InlineData("escape", "opened,cancelled,closed")]
    [InlineData("cancel button by name", "opened,cancelled,closed")]
    [InlineData("cancel button by mouse", "opened,cancelled,closed")]
    [InlineData("Cancel()", "opened,cancelled,closed")]
    [InlineData("Close()", "opened,closed")]
    [InlineData("confirm button", "opened,confirmed,closed")]
    public void Each_way_of_closing_raises_its_events(string way, string expected)
    {
        _window.Open();
        _f.Frame();
        Assert.True(_window.IsOpen);

        switch (way)
        {
            case "escape": _f.PressKey(Key.Escape); break;
            case "cancel button by name": Assert.True(_f.Ui.Click("Quit.Cancel")); break;
            case "cancel button by mouse": _f.MouseClick(_f.CenterOf(_window.CancelButton!)); break;
            case "Cancel()": _window.Cancel(); break;
            case "Close()": _window.Close(); break;
            case "confirm button": Assert.True(_f.Ui.Click("Quit.Confirm")); break;
        }
        _f.Frame();

        Assert.False(_window.IsOpen);
        // Closing also deactivates the window's object, not just its open state.
        Assert.False(_window.Owner.ActiveSelf);
        Assert.Equal(expected, string.Join(",", _events));
    }

    [Fact]
    public void Opened_fires_on_each_showing_but_not_for_a_second_Open()
    {
        // Building the window must not count as opening it.
        Assert.Empty(_events);
        _window.Open();
        // The window is already open, so this call raises nothing.
        _window.Open();
        _window.Close();
        _window.Open();
        Assert.Equal("opened,closed,opened", string.Join(",", _events));
    }

    [Fact]
    public void Clicks_behind_an_open_window_do_not_reach_the_widget_behind()
    {
        // Sits in the middle of the screen, where the panel will be, and is made after the window,
        // so being a later sibling must not let it receive the click.
        var under = _f.Button("Under", 540, 330, 200, 60);
        int underClicks = 0;
        under.OnClick += () => underClicks++;
        _window.Open();
        _f.Frame();

        _f.MouseClick(_f.CenterOf(_behind));   // on the backdrop
        _f.MouseClick(_f.CenterOf(under));     // on the window's panel
        // Clicking by name obeys the modal window too, and returns false for a blocked button.
        Assert.False(_f.Ui.Click("Behind"));
        Assert.False(_f.Ui.Click("Under"));
        Assert.Equal((0, 0), (_behindClicks, underClicks));
        Assert.True(_window.IsOpen);
        Assert.True(_f.Ui.IsPointerOverUi);

        _window.Close();
        _f.Frame();
        _f.MouseClick(_f.CenterOf(_behind));
        // Once the window is closed, the same two buttons react again, one by mouse and one by
        // name.
        Assert.True(_f.Ui.Click("Under"));
        Assert.Equal((1, 1), (_behindClicks, underClicks));
    }

    [Fact]
    public void Escape_cancels_the_top_window_first_then_reaches_the_game()
    {
        var second = UiFactory.ModalWindow(_f.Root, "Second", "Second", cancelCaption: "Back");
        int secondCancels = 0, gameEscapes = 0;
        second.OnCancelled += () => secondCancels++;
        _f.Ui.EscapePressed += () => gameEscapes++;
        _window.Open();
        second.Open();
        _f.Frame();
        // The window opened last is on top.
        Assert.Same(second, _f.Ui.TopModal);

        _f.PressKey(Key.Escape);
        // One press closes one window: the second is cancelled and the first stays open.
        Assert.Equal((1, false, true), (secondCancels, second.IsOpen, _window.IsOpen));
        Assert.Equal(0, gameEscapes);

        _f.PressKey(Key.Escape);
        Assert.False(_window.IsOpen);
        Assert.Contains("cancelled", _events);
        Assert.Equal(0, gameEscapes);

        _f.PressKey(Key.Escape);
        // EscapePressed is raised only now, with no window left to use the key.
        Assert.Equal(1, gameEscapes);
    }

    [Fact]
    public void An_open_window_draws_over_siblings_made_after_it()
    {
        var later = UiFactory.Image(_f.Root, "LaterPanel", Color32.Blue);
        // Covers the whole canvas, so it would hide the window if drawing simply followed creation
        // order.
        later.Rect.Stretch();
        _window.Color = new Color32(1, 2, 3);
        _window.Open();
        _f.Frame();
        var list = _f.Ui.BuildDrawList();
        int panel = IndexOf(list, c => c.Kind == DrawKind.Rect && c.Color == new Color32(1, 2, 3));
        int laterPanel = IndexOf(list, c => c.Kind == DrawKind.Rect && c.Color == Color32.Blue);
        int title = IndexOf(list, c => c.Kind == DrawKind.Text && c.Text == "Quit?");
        // Commands later in the list are drawn over earlier ones. The check for >= 0 matters
        // because IndexOf returns -1 for a missing panel, which would otherwise pass as being
        // behind the window.
        Assert.True(laterPanel >= 0 && panel > laterPanel && title > panel, $"later {laterPanel}, panel {panel}, title {title}");
    }

    [Fact]
    public void Opening_a_window_takes_the_keyboard_from_a_field_behind_it()
    {
        var field = UiFactory.InputField(_f.Root, "Name");
        field.Rect.Place(Vector2.Zero, new Vector2(20, 600), new Vector2(300, 50));
        Assert.True(_f.Ui.Click("Name"));
        Assert.True(_f.Ui.IsTyping);
        _window.Open();
        // No Frame runs in between: Open itself must take the focus away, so that no key typed
        // next ends up in the field.
        Assert.False(_f.Ui.IsTyping);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Returns the index of the first match, or -1 if there is none.
    /// </summary>
    private static int IndexOf(IReadOnlyList<DrawCommand> list, Func<DrawCommand, bool> match)
    {
        for (int i = 0; i < list.Count; i++)
            if (match(list[i])) return i;
        return -1;
    }
}
