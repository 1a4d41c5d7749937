/*
 * Checks how a Slider turns assigned values, pointer positions and keys into its Value, and when
 * it raises OnValueChanged. The constructor places one slider from 0 to 1 at 0.5 and records each
 * notification in _changes. Tests that count notifications depend on that list, so setup changes
 * that might notify have to be cleared first.
 */
using System.Numerics;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

public sealed class SliderTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly Slider _slider;
    private readonly List<float> _changes = new();

    public SliderTests()
    {
        // 440 px wide, 40 high: the handle's radius (20) insets the track to x 120..520 on a 1280x720 screen.
        _slider = UiFactory.Slider(_f.Root, "Volume", 0, 1, 0.5f);
        _slider.Rect.Place(Vector2.Zero, new Vector2(100, 300), new Vector2(440, 40));
        _slider.OnValueChanged += v => _changes.Add(v);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Halves round away from zero, as -2.5 giving -3 shows; rounding to even would give -2. With
    /// Min equal to Max, the result is that single value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 3.49f, 3f)]
    [InlineData(-5f, 5f, true, -2.5f, -3f)]
    [InlineData(2f, 2f, false, 9f, 2f)]
    public void Values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        // Min is set before Max, so the last row briefly has Min 2 above Max 1, and the setters
        // must accept that.
        _slider.Min = min;
        _slider.Max = max;
        _slider.WholeNumbers = whole;
        _slider.Value = set;
        Assert.Equal(expected, _slider.Value, 4);
    }

    [Fact]
    public void Pressing_and_dragging_follow_the_pointer_and_stop_at_the_ends()
    {
        _f.Script.MoveMouse(new Vector2(220, 320));   // a quarter along the track
        _f.Script.HoldButton(MouseButton.Left);
        _f.Frame();
        // The track is 400 px long from x 120, so (220 - 120) / 400 = 0.25.
        Assert.Equal(0.25f, _slider.Value, 3);

        // Only x counts during a drag: y 900 is far below the slider, yet (420 - 120) / 400 gives
        // 0.75.
        _f.Script.MoveMouse(new Vector2(420, 900));   // off the slider, still captured
        _f.Frame();
        Assert.Equal(0.75f, _slider.Value, 3);

        _f.Script.MoveMouse(new Vector2(1200, 320));  // past the end
        _f.Frame();
        Assert.Equal(1f, _slider.Value, 3);
        _f.Script.ReleaseButton(MouseButton.Left);
        _f.Frame();

        _f.Script.MoveMouse(new Vector2(0, 320));     // not captured any more: nothing moves
        _f.Frame();
        Assert.Equal(1f, _slider.Value, 3);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, _changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Arrow_keys_step_a_focused_slider()
    {
        _slider.Max = 10;
        _slider.WholeNumbers = true;
        _slider.SetValueWithoutNotify(5);
        // Drops whatever the changes to Max and WholeNumbers may have raised, so the final list
        // holds only the steps made below.
        _changes.Clear();
        Assert.True(_f.Ui.Click("Volume"));             // the press lands at the middle: 5 stays 5
        Assert.Same(_slider, _f.Ui.Focused);
        _f.PressKey(Key.Right);
        _f.PressKey(Key.Right);
        _f.PressKey(Key.Left);
        Assert.Equal(6f, _slider.Value);
        _f.PressKey(Key.End);
        Assert.Equal(10f, _slider.Value);
        _f.PressKey(Key.Right);
        Assert.Equal(10f, _slider.Value);
        // The click on 5 and the Right key at the maximum leave the value unchanged, so neither
        // adds an entry.
        Assert.Equal(new[] { 6f, 7f, 6f, 10f }, _changes);
    }

    [Fact]
    public void A_value_set_without_notify_raises_nothing()
    {
        _slider.SetValueWithoutNotify(0.9f);
        // Assigning the value the slider already holds must not notify either.
        _slider.Value = 0.9f;
        Assert.Empty(_changes);
        Assert.Equal(0.9f, _slider.Value);
    }

    [Fact]
    public void A_focused_slider_lets_the_first_Esc_through_to_the_page()
    {
        int pageEscapes = 0;
        _f.Ui.EscapePressed += () => pageEscapes++;
        _f.Script.MoveMouse(new Vector2(220, 320));
        _f.Script.HoldButton(MouseButton.Left);
        _f.Frame();
        _f.Script.ReleaseButton(MouseButton.Left);
        _f.Frame();
        Assert.True(_slider.IsFocused);

        _f.Script.PressKey(Key.Escape);
        _f.Frame(2);

        // Two frames pass but the count is one, so a single press is reported once, and the same
        // press also takes the focus away.
        Assert.Equal(1, pageEscapes);
        Assert.False(_slider.IsFocused);
    }
}
