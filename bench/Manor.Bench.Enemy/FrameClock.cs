using System.Diagnostics;
using Manor.Engine;

namespace Manor.Bench.Enemy;

/// <summary>
/// Brackets the enemy's per-frame work: <see cref="Start"/> is added before the enemy and <see cref="Stop"/>
/// after it, so their OnUpdate calls run on either side of the enemy's and the gap is its cost.
/// </summary>
public sealed class FrameClock
{
    public long StartedAt;
    public double LastMs;

    public sealed class Start : Component
    {
        public FrameClock? clock;

        protected override void OnUpdate()
        {
            if (clock is not null) clock.StartedAt = Stopwatch.GetTimestamp();
        }
    }

    public sealed class Stop : Component
    {
        public FrameClock? clock;

        protected override void OnUpdate()
        {
            if (clock is not null) clock.LastMs = Stopwatch.GetElapsedTime(clock.StartedAt).TotalMilliseconds;
        }
    }
}
