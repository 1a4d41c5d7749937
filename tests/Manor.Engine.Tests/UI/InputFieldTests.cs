/*
 * Drives a text field with mouse, keys and typed text, and checks its content, focus and events.
 * The constructor logs change, submit and end of editing into one list, so a test can compare
 * their order as well as their number. A field must have the focus before scripted typing reaches
 * it: tests click its centre first, or use Ui.Type, which finds the field by name and leaves it
 * focused.
 */
using System.Numerics;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly InputField _field;
    private readonly List<string> _events = new();

    public InputFieldTests()
    {
        _field = UiFactory.InputField(_f.Root, "RoomName", "Room name");
        _field.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 50));
        _field.OnValueChanged += t => _events.Add($"changed:{t}");
        _field.OnSubmit += t => _events.Add($"submit:{t}");
        _field.OnEndEdit += t => _events.Add($"end:{t}");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An integer field drops letters and accepts a minus only at the front, so "12a-3" becomes
    /// "123". The minus counts towards the limit: "-1234" with limit 3 gives "-12". A limit of 0
    /// means no limit.
    /// </summary>
    [Theory]
    [InlineData(0, InputContentType.Standard, "Ann's room", "Ann's room")]
    [InlineData(5, InputContentType.Standard, "Manor house", "Manor")]
    [InlineData(0, InputContentType.IntegerNumber, "12a-3", "123")]
    [InlineData(0, InputContentType.IntegerNumber, "-42", "-42")]
    [InlineData(3, InputContentType.IntegerNumber, "-1234", "-12")]
    [InlineData(0, InputContentType.Standard, "<b>x</b>", "<b>x</b>")]
    public void Typing_obeys_the_limit_and_the_content_type(int limit, InputContentType type, string typed, string expected)
    {
        _field.CharacterLimit = limit;
        _field.ContentType = type;
        _f.MouseClick(_f.CenterOf(_field));
        Assert.True(_field.IsFocused);
        _f.Script.Type(typed);
        _f.Frame();
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_editing()
    {
        Assert.True(_f.Ui.Type("RoomName", "hi"));
        _f.PressKey(Key.Enter);
        // Each typed character raises its own change, and the submit comes before the end of
        // editing.
        Assert.Equal(new[] { "changed:h", "changed:hi", "submit:hi", "end:hi" }, _events);
        Assert.False(_field.IsFocused);
        Assert.True(_f.Ui.EnterHandledThisFrame || _f.Input.GetKeyUp(Key.Enter));

        // Without the focus Enter is the game's: nothing is submitted.
        _events.Clear();
        _f.PressKey(Key.Enter);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_field_that_keeps_its_focus_takes_the_next_line_too()
    {
        _field.KeepFocusOnSubmit = true;
        // Without clearing the text here the second line would be submitted as "onetwo".
        _field.OnSubmit += _ => _field.Text = string.Empty;
        // The newline in the typed text submits just as the Enter key does.
        Assert.True(_f.Ui.Type("RoomName", "one\n"));
        Assert.True(_field.IsFocused);
        _f.Script.Type("two");
        _f.Frame();
        _f.PressKey(Key.Enter);
        // Only submits are compared, so changes to the text in between do not matter here.
        Assert.Equal(new[] { "submit:one", "submit:two" }, _events.Where(e => e.StartsWith("submit", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pressing_elsewhere_or_escape_ends_editing_without_submitting()
    {
        _f.MouseClick(_f.CenterOf(_field));
        _f.Script.Type("x");
        _f.Frame();
        // The field covers 100 to 500 by 100 to 150, so this press lands outside it.
        _f.MouseClick(new Vector2(900, 600));
        Assert.False(_field.IsFocused);

        _f.MouseClick(_f.CenterOf(_field));
        Assert.True(_f.Ui.IsTyping);
        _f.PressKey(Key.Escape);
        Assert.False(_f.Ui.IsTyping);
        Assert.True(_f.Ui.EscapeHandledThisFrame || !_f.Input.GetKey(Key.Escape));
        // The second visit changes nothing but still reports its end, and the text "x" is kept
        // after Escape.
        Assert.Equal(new[] { "changed:x", "end:x", "end:x" }, _events);
    }

    [Fact]
    public void Caret_keys_edit_in_the_middle()
    {
        _field.Text = "Mnor";
        _f.MouseClick(_f.CenterOf(_field));
        // Clicking puts the caret behind the last character, although the click is at the centre
        // of the field.
        Assert.Equal(4, _field.CaretPosition);
        _f.PressKey(Key.Home);
        _f.PressKey(Key.Right);
        _f.Script.Type("a");
        _f.Frame();
        _f.PressKey(Key.End);
        _f.PressKey(Key.Backspace);
        _f.PressKey(Key.Home);
        _f.PressKey(Key.Delete);
        // "Mnor" becomes "Manor" with the caret at 1, then "Mano" after Backspace at the end, then
        // "ano" after Delete at the start.
        Assert.Equal("ano", _field.Text);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_typed_markup_is_drawn_plain()
    {
        Assert.Contains(_f.Ui.BuildDrawList(), c => c.Text == "Room name");
        _field.Text = "<size=40%>big";
        var texts = _f.Ui.BuildDrawList().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        // A single text command remains: the placeholder is gone and the tag is not interpreted.
        Assert.Equal(new[] { "<size=40%>big" }, texts);
    }
}
