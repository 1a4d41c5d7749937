using System.Diagnostics;

namespace Manor.Server;

/// <summary>A token bucket on <see cref="Stopwatch"/> timestamps (passed in, so tests can drive the clock).</summary>
internal sealed class TokenBucket
{
    private readonly double _tokensPerTick;
    private readonly double _burst;
    private double _tokens;
    private long _last;

    public TokenBucket(double perSecond, double burst, long now)
    {
        _tokensPerTick = perSecond / Stopwatch.Frequency;
        _burst = burst;
        _tokens = burst;
        _last = now;
    }

    /// <summary>Takes one token; false (and nothing taken) when the bucket is empty.</summary>
    public bool TryTake(long now)
    {
        long elapsed = now - _last;
        if (elapsed > 0)
        {
            _tokens = Math.Min(_burst, _tokens + (elapsed * _tokensPerTick));
            _last = now;
        }

        if (_tokens < 1.0)
        {
            return false;
        }

        _tokens -= 1.0;
        return true;
    }
}
