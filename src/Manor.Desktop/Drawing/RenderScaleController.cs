namespace Manor.Desktop.Drawing;

/// <summary>
/// Chooses the 3D pass's render scale to hold a frame budget: software GL pays per pixel, so a frame
/// that runs long is drawn at fewer pixels and stretched. Frame times are judged a window of
/// <see cref="Window"/> frames at a time by their 90th percentile, so one slow frame (a load, a hitch)
/// moves nothing. Over the budget the scale falls at once by what the pixels would save; with plenty to
/// spare it climbs again. When frames are capped (vertical sync, a frame cap) their times show only the
/// cap, not the room left under it: after a while held steady the controller tries one step up, and goes
/// back when that frame rate does not hold, trying again later each time it fails. Pure; no clock.
/// </summary>
public sealed class RenderScaleController
{
    public const float Lowest = 0.5f, Highest = 1f, Step = 0.05f;
    public const int Window = 20;

    /// <summary>
    /// Uncapped, shares of the budget for a window's 90th percentile: above <see cref="OverShare"/> the
    /// scale falls, below <see cref="RoomyShare"/> it climbs, and either way it aims at <see cref="AimShare"/>.
    /// </summary>
    public const double OverShare = 0.7, AimShare = 0.58, RoomyShare = 0.45;

    /// <summary>Held windows before the first try one step up; doubled after each failed try, up to <see cref="LongestWait"/>.</summary>
    public const int FirstWait = 4, LongestWait = 64;

    private readonly double[] _frames = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _held;
    private int _wait = FirstWait;
    private bool _trying;
    private float _beforeTry;
    private double _budgetMs = 1000.0 / 60;

    public float Scale { get; private set; } = Highest;

    /// <summary>The frame time to hold, in milliseconds (above 0).</summary>
    public double BudgetMs
    {
        get => _budgetMs;
        set => _budgetMs = double.IsFinite(value) && value > 0 ? value : 1000.0 / 60;
    }

    /// <summary>Frames wait for a cap or vertical sync, so a frame's time is at least the budget.</summary>
    public bool Capped { get; set; }

    /// <summary>Starts again from <paramref name="scale"/>, forgetting the frames seen.</summary>
    public void Reset(float scale = Highest)
    {
        Scale = Quantize(scale);
        _count = 0;
        _held = 0;
        _wait = FirstWait;
        _trying = false;
    }

    /// <summary>One frame's time (ms, start to start); returns the scale for the next frame. Times that are not a time are ignored.</summary>
    public float Add(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs <= 0) return Scale;
        _frames[_count++] = frameMs;
        if (_count < Window) return Scale;
        _count = 0;
        Array.Copy(_frames, _sorted, Window);
        Array.Sort(_sorted);
        double p90 = _sorted[(int)Math.Ceiling(0.9 * Window) - 1];
        // Uncapped, the 90th percentile is kept under 70 % of the budget so that the slowest
        // frames (a busier view, the machine's noise: a walk's 99th percentile runs 1.5-1.9 times its
        // median) stay in it; capped, a frame is the budget when it holds and a good deal more when it does not.
        double over = Capped ? _budgetMs * 1.12 : _budgetMs * OverShare;
        double roomy = _budgetMs * RoomyShare;
        if (p90 > over)
        {
            if (_trying)
            {
                Scale = _beforeTry;
                _wait = Math.Min(_wait * 2, LongestWait);
            }
            else
            {
                // The pixels shaded go with the square of the scale, but part of a frame does not shrink
                // with them (the CPU's work, the swap): falling by the square root took three or four
                // windows to settle, each of them over the budget, so the fall goes by the ratio itself
                // and a fall too far climbs back once there is room.
                double target = Capped ? _budgetMs : _budgetMs * AimShare;
                float wanted = (float)(Scale * (target / p90));
                Scale = Quantize(MathF.Min(Scale - Step, wanted));
            }
            _trying = false;
            _held = 0;
            return Scale;
        }
        if (_trying)
        {
            // The step up held: keep it, and try the next one soon.
            _trying = false;
            _wait = FirstWait;
        }
        if (!Capped && p90 < roomy && Scale < Highest)
        {
            float wanted = (float)(Scale * Math.Sqrt(_budgetMs * AimShare / p90));
            Scale = Quantize(MathF.Min(Scale + 2 * Step, MathF.Max(Scale + Step, wanted)));
            _held = 0;
            return Scale;
        }
        // Uncapped, a frame's time shows the room left, so the scale climbs above when there is some;
        // a try would only spend a window's frames over the budget.
        if (Capped && ++_held >= _wait && Scale < Highest)
        {
            _beforeTry = Scale;
            Scale = Quantize(Scale + Step);
            _trying = true;
            _held = 0;
        }
        return Scale;
    }

    private static float Quantize(float scale)
    {
        float s = MathF.Round(scale / Step) * Step;
        return float.IsFinite(s) ? Math.Clamp(s, Lowest, Highest) : Highest;
    }
}
