/*
 * Drives `RenderScaleController` in a closed loop: `Frame` turns the current scale into a frame
 * time, `Add` takes that time in, and the scale it leaves sets the cost of the next frame. `Run`
 * repeats this until the scale has had time to settle, and the tests then judge where it stands.
 * Capped frames never read shorter than the budget, so spare time is hidden and has to be found by
 * trying a larger scale; uncapped frames show it directly. Other tests feed hand-made times to pin
 * down windows, waits and bad input.
 */
using Manor.Desktop.Drawing;

namespace Manor.Desktop.Tests;

/// <summary>
/// Auto render scale against a simulated machine whose frame costs a fixed part plus a part that goes
/// with the pixels (the square of the scale), capped or not.
/// </summary>
public sealed class RenderScaleControllerTests
{
    /// <summary>
    /// Milliseconds per frame at 60 frames a second, about 16.67.
    /// </summary>
    private const double Budget = 1000.0 / 60;

    /// <summary>
    /// With 4 ms fixed and 30 ms of pixels, scale 0.5 costs 4 + 30 * 0.25 = 11.5 ms; capped, the
    /// same frame reads as 16.67 ms.
    /// </summary>
    private static double Frame(float scale, double fixedMs, double fullPixelsMs, bool capped)
    {
        double work = fixedMs + fullPixelsMs * scale * scale;
        return capped ? Math.Max(work, Budget) : work;
    }

    /// <summary>
    /// A controller passed in is carried on with, keeping its scale and its own `Capped`; `capped`
    /// then shapes only the frame times, so it must match the controller's setting.
    /// </summary>
    private static RenderScaleController Run(double fixedMs, double fullPixelsMs, bool capped, int frames, RenderScaleController? c = null)
    {
        c ??= new RenderScaleController { BudgetMs = Budget, Capped = capped };
        for (int i = 0; i < frames; i++) c.Add(Frame(c.Scale, fixedMs, fullPixelsMs, capped));
        return c;
    }

    [Theory]
    [InlineData(4.0, 30.0, false)]   // a slow machine: about 0.55 holds the budget
    [InlineData(4.0, 30.0, true)]
    [InlineData(3.0, 16.0, false)]   // just over at full size
    [InlineData(3.0, 16.0, true)]
    public void A_slow_frame_is_drawn_smaller_until_it_fits(double fixedMs, double fullPixelsMs, bool capped)
    {
        // 2000 frames leave time for several steps down and, when capped, for failed tries upward.
        var c = Run(fixedMs, fullPixelsMs, capped, 2000);
        double work = fixedMs + fullPixelsMs * c.Scale * c.Scale;
        // The capped limit is looser, 1.12 * 16.67 = 18.7 ms. The uncapped one is the controller's
        // own threshold, so the two change together.
        Assert.True(work <= Budget * (capped ? 1.12 : RenderScaleController.OverShare), $"scale {c.Scale} leaves {work:0.0} ms");
        // And not much smaller than it must be: one more step would leave no room to spare.
        float up = c.Scale + RenderScaleController.Step;
        // At the highest scale there is no step up left to judge.
        if (up <= RenderScaleController.Highest)
            Assert.True(fixedMs + fullPixelsMs * up * up > Budget * (capped ? 0.8 : RenderScaleController.RoomyShare), $"scale {c.Scale} gives away more than a step");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_machine_too_slow_for_any_scale_stops_at_the_lowest(bool capped)
    {
        // Even at half scale the work is 20 + 60 * 0.25 = 35 ms, twice the budget, so only the
        // lower bound can stop the descent.
        var c = Run(20.0, 60.0, capped, 600);
        Assert.Equal(RenderScaleController.Lowest, c.Scale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_load_goes_the_scale_climbs_back_to_full(bool capped)
    {
        // Full size costs 44 ms here and 0.7 still costs 23.6 ms, so the scale has to go below
        // 0.7.
        var c = Run(4.0, 40.0, capped, 400);
        Assert.True(c.Scale < 0.7f);
        // The same controller goes on under a light load, 8 ms at full size. Capped, it climbs by
        // tries, hence the many frames.
        Run(2.0, 6.0, capped, 4000, c);
        Assert.Equal(RenderScaleController.Highest, c.Scale);
    }

    [Fact]
    public void Uncapped_a_scale_that_holds_is_not_left_for_tries_above_it()
    {
        // 0.5 holds (11.5 ms), 0.55 would not (13.1 ms): frame times show that, so no window is spent trying it.
        var c = Run(4.0, 30.0, capped: false, 400);
        Assert.Equal(0.5f, c.Scale, 3);
        // Checked after each frame, since a short try at 0.55 that fell back would not show in the
        // final scale.
        for (int i = 0; i < 3000; i++)
        {
            c.Add(Frame(c.Scale, 4.0, 30.0, capped: false));
            Assert.Equal(0.5f, c.Scale, 3);
        }
    }

    [Fact]
    public void A_fast_machine_stays_at_full_size()
    {
        var c = new RenderScaleController { BudgetMs = Budget };
        for (int i = 0; i < 500; i++)
        {
            c.Add(Frame(c.Scale, 2.0, 8.0, capped: false));
            Assert.Equal(RenderScaleController.Highest, c.Scale);
        }
    }

    [Fact]
    public void A_lone_slow_frame_moves_nothing()
    {
        var c = new RenderScaleController { BudgetMs = Budget };
        // Slow frames come back in each window but stay alone there, so a single outlier must not
        // decide a window.
        for (int i = 0; i < 400; i++)
        {
            // A load or a hitch: one frame in each window takes 200 ms.
            c.Add(i % RenderScaleController.Window == 7 ? 200 : 9);
            Assert.Equal(RenderScaleController.Highest, c.Scale);
        }
    }

    [Fact]
    public void Capped_it_tries_a_step_up_goes_back_when_it_fails_and_waits_longer_each_time()
    {
        // Holds at 0.7 and fails just above it.
        var c = new RenderScaleController { BudgetMs = Budget, Capped = true };
        c.Reset(0.7f);
        var tries = new List<int>();
        for (int i = 0; i < 6000; i++)
        {
            float before = c.Scale;
            // 0.72 lies between the steps 0.7 and 0.75: the lower one reads as exactly on budget,
            // the upper one as 30 ms, so each try must fail.
            c.Add(before > 0.72f ? 30 : Budget);
            if (c.Scale > before) tries.Add(i);
            Assert.InRange(c.Scale, 0.7f - 1e-4f, 0.75f + 1e-4f);
        }
        // Three tries give the two gaps that the comparison below indexes.
        Assert.True(tries.Count >= 3, $"tries: {tries.Count}");
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps[1] > gaps[0] && gaps[^1] >= gaps[0] * 4, string.Join(",", gaps));
        // Waits are counted in windows and stop growing at `LongestWait`; the bound allows one
        // window more between two tries.
        Assert.True(gaps[^1] <= (RenderScaleController.LongestWait + 1) * RenderScaleController.Window, string.Join(",", gaps));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-5.0)]
    [InlineData(0.0)]
    public void Frame_times_that_are_not_times_are_ignored(double bad)
    {
        var c = new RenderScaleController { BudgetMs = Budget };
        for (int i = 0; i < 200; i++) c.Add(bad);
        Assert.Equal(RenderScaleController.Highest, c.Scale);
        // Half of these frames are bad, so just half a window of real times is in. Were bad ones
        // counted, the window would be full here and the scale could already have moved.
        for (int i = 0; i < RenderScaleController.Window; i++) c.Add(i % 2 == 0 ? bad : 40);
        Assert.Equal(RenderScaleController.Highest, c.Scale);
        // The other half completes the window at 40 ms, and the scale drops. This also shows that
        // bad times do not throw away the good ones around them.
        for (int i = 0; i < RenderScaleController.Window / 2; i++) c.Add(40);
        Assert.True(c.Scale < RenderScaleController.Highest, "the real times still count");
    }

    /// <summary>
    /// Values outside the range go to its nearer end, 0.73 goes to the step at 0.75, and NaN, which
    /// has no nearest step, gives full size.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.73f, 0.75f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_scale_to_start_from_is_kept_to_the_steps_and_the_range(float given, float kept)
    {
        var c = new RenderScaleController();
        c.Reset(given);
        Assert.Equal(kept, c.Scale, 4);
    }
}
