using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Manor.Testing;

/// <summary>The fixed-step "until" loop shared by the host, the client and the harness.</summary>
internal static class StepLoop
{
    /// <summary>Frames needed to cover <paramref name="seconds"/> of game time at <paramref name="frameSeconds"/> a frame.</summary>
    public static int FramesFor(double seconds, float frameSeconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be finite and not negative.");
        return (int)Math.Ceiling(seconds / frameSeconds - 1e-6);
    }

    /// <summary>Checks before every step and after the last; true as soon as the condition holds.</summary>
    public static bool Run(Action step, Func<bool> condition, int maxFrames, out int framesStepped)
    {
        ArgumentNullException.ThrowIfNull(condition);
        framesStepped = 0;
        if (condition()) return true;
        while (framesStepped < maxFrames)
        {
            step();
            framesStepped++;
            if (condition()) return true;
        }
        return false;
    }

    public static void Sleep(TimeSpan pause)
    {
        if (pause > TimeSpan.Zero) Thread.Sleep(pause);
    }

    public static TimeoutException Timeout(string? description, double maxSeconds, int frames, Stopwatch real, IEnumerable<(string Who, IReadOnlyList<string> Lines)> logs)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"{description ?? "Condition"} not met within {maxSeconds:0.###} s of game time ({frames} frames, {real.Elapsed.TotalSeconds:0.###} s real).");
        foreach (var (who, lines) in logs)
        {
            var tail = lines.Skip(Math.Max(0, lines.Count - 10)).ToList();
            text.Append(CultureInfo.InvariantCulture, $"\nLast log lines of {who}:");
            if (tail.Count == 0) text.Append(" (none)");
            foreach (var line in tail) text.Append("\n  ").Append(line);
        }
        return new TimeoutException(text.ToString());
    }
}
