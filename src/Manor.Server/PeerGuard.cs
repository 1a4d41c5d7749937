using System.Diagnostics;

namespace Manor.Server;

/// <summary>
/// Per-peer rate limit (token bucket) and misbehaviour meter. Bad packets add a strike each, packets over the
/// rate add a twentieth of one, and strikes drain at one a second, so only a peer that keeps it up is kicked.
/// Times are <see cref="Stopwatch"/> timestamps, passed in so tests can drive the clock.
/// </summary>
internal sealed class PeerGuard
{
    private const double RateLimitedStrike = 1.0 / 20.0;
    private const double StrikeDrainPerSecond = 1.0;

    private readonly double _tokensPerTick;
    private readonly double _burst;
    private readonly double _kickAt;
    private readonly double _drainPerTick;
    private double _tokens;
    private long _lastRefill;
    private double _strikes;
    private long _lastDrain;

    public PeerGuard(int packetsPerSecond, int burst, int badPacketsBeforeKick, long now)
    {
        _tokensPerTick = (double)packetsPerSecond / Stopwatch.Frequency;
        _burst = burst;
        _tokens = burst;
        _kickAt = badPacketsBeforeKick;
        _drainPerTick = StrikeDrainPerSecond / Stopwatch.Frequency;
        _lastRefill = now;
        _lastDrain = now;
    }

    /// <summary>Takes one packet's worth from the bucket; false when the peer is over its rate.</summary>
    public bool TryAdmit(long now)
    {
        long elapsed = now - _lastRefill;
        if (elapsed > 0)
        {
            _tokens = Math.Min(_burst, _tokens + (elapsed * _tokensPerTick));
            _lastRefill = now;
        }

        if (_tokens < 1.0)
        {
            return false;
        }

        _tokens -= 1.0;
        return true;
    }

    /// <summary>Records a packet that failed to decode or broke the size cap; true when the peer must go.</summary>
    public bool AddBadPacket(long now) => AddStrike(1.0, now);

    /// <summary>Records a packet dropped by the rate limit; true when the peer must go.</summary>
    public bool AddRateLimited(long now) => AddStrike(RateLimitedStrike, now);

    /// <summary>Records <paramref name="count"/> strikes at once (a refused join, bytes far over the budget); true when the peer must go.</summary>
    public bool AddStrikes(double count, long now) => AddStrike(count, now);

    private bool AddStrike(double weight, long now)
    {
        long elapsed = now - _lastDrain;
        if (elapsed > 0)
        {
            _strikes = Math.Max(0.0, _strikes - (elapsed * _drainPerTick));
            _lastDrain = now;
        }

        _strikes += weight;
        return _strikes >= _kickAt - 1e-9;
    }
}
