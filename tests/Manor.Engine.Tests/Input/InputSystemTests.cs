/*
 * Checks how host input and scripted actions become the state a game reads during one frame. A
 * test fills _frame, passes it to Feed and steps the runtime; the step works out edges, deltas and
 * touch phases, which the static InputFacade then reports. Scripted actions wait in their own
 * queue and join in the same steps, with or without a host frame. Since _frame is reused, whatever
 * a test does not clear or overwrite is fed again.
 */
using System.Numerics;
using Manor.Engine.Input;
using InputFacade = Manor.Engine.Input.Input;

namespace Manor.Engine.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
    private readonly InputSystem _input;
    private readonly InputFrame _frame = new();

    public InputSystemTests() => _input = _rt.GetSystem<InputSystem>();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Runs one host frame and returns the key's state after it. Feed has to come before Step, as
    /// the step is what compares the new held state with the previous one to find the edges.
    /// </summary>
    private (bool Held, bool Down, bool Up) StepHost(bool held)
    {
        _frame.Clear();
        _frame.SetKey(Key.E, held);
        _input.Feed(_frame);
        _rt.Step(1 / 60f);
        return (InputFacade.GetKey(Key.E), InputFacade.GetKeyDown(Key.E), InputFacade.GetKeyUp(Key.E));
    }

    [Fact]
    public void Host_key_edges_last_exactly_one_frame()
    {
        Assert.Equal((false, false, false), StepHost(false));
        Assert.Equal((true, true, false), StepHost(true));
        Assert.Equal((true, false, false), StepHost(true));
        Assert.Equal((false, false, true), StepHost(false));
        Assert.Equal((false, false, false), StepHost(false));
    }

    [Fact]
    public void A_frame_without_a_feed_keeps_the_held_state_without_repeating_the_edge()
    {
        StepHost(true);
        // With no new host frame the key stays held, but held before and held now is not a press,
        // so Down is false.
        _rt.Step(1 / 60f);
        Assert.True(InputFacade.GetKey(Key.E));
        Assert.False(InputFacade.GetKeyDown(Key.E));
    }

    [Fact]
    public void Scripted_presses_of_one_key_follow_each_other()
    {
        _input.Scripted.PressKey(Key.Escape);
        // Both presses are queued before any step. Each needs one frame down and one frame up, so
        // the second starts in frame 2 and the queue is empty after frame 3.
        _input.Scripted.PressKey(Key.Escape);
        var downs = new List<bool>();
        var ups = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            _rt.Step(1 / 60f);
            downs.Add(InputFacade.GetKeyDown(Key.Escape));
            ups.Add(InputFacade.GetKeyUp(Key.Escape));
        }
        Assert.Equal(new[] { true, false, true, false, false }, downs);
        Assert.Equal(new[] { false, true, false, true, false }, ups);
        Assert.Equal(0, _input.Scripted.PendingActions);
    }

    [Fact]
    public void Typed_text_and_wheel_are_seen_for_one_frame_only()
    {
        _frame.Clear();
        _frame.TypedText.Append("ab");
        _frame.MouseWheel = 2;
        _input.Feed(_frame);
        // Scripted text is added after the host's, so "ab" and "c" read as "abc".
        _input.Scripted.Type("c");
        _rt.Step(1 / 60f);
        Assert.Equal("abc", InputFacade.TypedText);
        Assert.Equal(2, InputFacade.MouseWheel);
        // Unlike held keys, text and wheel do not carry over into a frame without a feed.
        _rt.Step(1 / 60f);
        Assert.Equal(string.Empty, InputFacade.TypedText);
        Assert.Equal(0, InputFacade.MouseWheel);
    }

    [Fact]
    public void Mouse_delta_is_derived_from_position_unless_the_host_gives_it()
    {
        _frame.Clear();
        _frame.MousePosition = new Vector2(100, 100);
        _input.Feed(_frame);
        _rt.Step(1 / 60f);
        // The first position has nothing to be compared with, so the delta is zero and not a jump
        // of (100, 100).
        Assert.Equal(Vector2.Zero, InputFacade.MouseDelta);

        _frame.MousePosition = new Vector2(130, 90);
        _input.Feed(_frame);
        _rt.Step(1 / 60f);
        // 130 - 100 gives 30 and 90 - 100 gives -10.
        Assert.Equal(new Vector2(30, -10), InputFacade.MouseDelta);

        // Captured cursor: the position stays put and the host reports raw motion.
        _frame.MouseDelta = new Vector2(5, 7);
        // The position is still (130, 90), which alone would give a delta of zero; the host's own
        // value wins.
        _input.Feed(_frame);
        _rt.Step(1 / 60f);
        Assert.Equal(new Vector2(5, 7), InputFacade.MouseDelta);
    }

    [Fact]
    public void Touch_phases_and_deltas_are_derived_per_id()
    {
        var phases = new List<string>();
        // Steps one frame and records its touches as id:phase:horizontal delta, joined by commas
        // in the order they are reported.
        void Step()
        {
            _rt.Step(1 / 60f);
            phases.Add(string.Join(",", InputFacade.Touches.Select(t => $"{t.Id}:{t.Phase}:{t.Delta.X}")));
        }

        _input.Scripted.TouchDown(0, new Vector2(10, 10));
        Step();
        _input.Scripted.TouchDown(3, new Vector2(500, 10));
        _input.Scripted.TouchMove(0, new Vector2(15, 10));
        Step();
        _input.Scripted.TouchUp(0);
        Step();
        Step();

        // Touch 0 moves from 10 to 15, hence the 5. Touch 3 has no further action and turns
        // Stationary by itself. The lifted touch is reported as Ended for one frame, after those
        // still down, and is gone in the next.
        Assert.Equal(new[]
        {
            "0:Began:0",
            "0:Moved:5,3:Began:0",
            "3:Stationary:0,0:Ended:0",
            "3:Stationary:0",
        }, phases);
    }

    [Fact]
    public void Screen_size_and_cursor_lock_go_through()
    {
        _frame.Clear();
        _frame.ScreenWidth = 1920;
        _frame.ScreenHeight = 1080;
        _input.Feed(_frame);
        _rt.Step(1 / 60f);
        Assert.Equal((1920, 1080), (InputFacade.ScreenWidth, InputFacade.ScreenHeight));
        // Setting the lock through the facade has to reach the system object itself.
        InputFacade.CursorLocked = true;
        Assert.True(_input.CursorLocked);
    }

    /// <summary>
    /// Names ignore case and some keys have aliases. "7" means the digit key, yet "12" must fail,
    /// although a plain enum parse would accept it as a numeric value; "None" fails too, despite
    /// being a member of Key.
    /// </summary>
    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("esc", Key.Escape)]
    [InlineData("enter", Key.Enter)]
    [InlineData("return", Key.Enter)]
    [InlineData("a", Key.A)]
    [InlineData("7", Key.Digit7)]
    [InlineData("f5", Key.F5)]
    [InlineData("Space", Key.Space)]
    [InlineData("12", Key.None)]
    [InlineData("None", Key.None)]
    [InlineData("nonsense", Key.None)]
    [InlineData("", Key.None)]
    public void Script_key_names_parse(string text, Key expected)
    {
        bool ok = KeyNames.TryParse(text, out var key);
        // The result is true exactly when a real key was found, and a failed parse leaves
        // Key.None.
        Assert.Equal(expected != Key.None, ok);
        Assert.Equal(expected, key);
    }
}
