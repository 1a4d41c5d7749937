/*
 * Tests PeerGuard on its own, without a server: a token bucket for the packet rate and a strike
 * count for bad packets. The time is passed into each call in Stopwatch ticks, so bursts, refills
 * and draining are worked out exactly and nothing sleeps.
 */
using System.Diagnostics;

namespace Manor.Server.Tests;

public sealed class PeerGuardTests
{
    private static readonly long Second = Stopwatch.Frequency;

    [Fact]
    public void Legitimate_play_with_a_held_revive_is_never_limited()
    {
        // Ten seconds of: revive every frame at 60 Hz, position and yaw at 20 Hz, animation changes at 10 Hz,
        // plus a one-second stall whose backlog arrives at once.
        var guard = NewGuard(0);
        var sends = new List<long>();
        for (int frame = 0; frame < 600; frame++)
        {
            long t = frame * Second / 60;
            sends.Add(t);
            if (frame % 3 == 0)
            {
                sends.Add(t);
                sends.Add(t);
            }

            if (frame % 6 == 0)
            {
                sends.Add(t);
            }
        }

        long stallEnd = 5 * Second;
        // Packets sent in the fifth second are moved to its end: 60 + 40 + 10 = 110 arrive
        // together with the 4 due at that moment. Sorting keeps the times passed to the guard from
        // running backwards.
        IEnumerable<long> arrivals = sends.Select(t => t >= 4 * Second && t < stallEnd ? stallEnd : t).Order();

        Assert.All(arrivals, t => Assert.True(guard.TryAdmit(t), $"limited at {t / (double)Second:0.000} s"));
    }

    [Fact]
    public void A_burst_beyond_the_bucket_is_cut_and_the_bucket_refills_at_the_rate()
    {
        var guard = new PeerGuard(packetsPerSecond: 10, burst: 5, badPacketsBeforeKick: 20, now: 0);

        Assert.Equal(5, Enumerable.Range(0, 8).Count(_ => guard.TryAdmit(0)));
        // At ten per second a twentieth of a second earns half a packet, which is not enough; a
        // tenth earns a whole one.
        Assert.False(guard.TryAdmit(Second / 20));
        Assert.True(guard.TryAdmit(Second / 10));
        // Ten seconds would earn about a hundred packets, but the bucket holds no more than its
        // burst of five.
        Assert.Equal(5, Enumerable.Range(0, 8).Count(_ => guard.TryAdmit(10 * Second)));
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void Bad_packets_in_quick_succession_get_the_peer_kicked_at_the_limit(int count, bool kicked)
    {
        var guard = NewGuard(0);

        bool result = false;
        for (int i = 0; i < count; i++)
        {
            result = guard.AddBadPacket(0);
        }

        Assert.Equal(kicked, result);
    }

    [Fact]
    public void Strikes_drain_over_time()
    {
        var guard = NewGuard(0);
        for (int i = 0; i < 15; i++)
        {
            Assert.False(guard.AddBadPacket(0));
        }

        for (int i = 0; i < 15; i++)
        {
            // Thirty strikes at one moment would pass the limit of 20, so more than ten of the
            // first fifteen must have drained by now.
            Assert.False(guard.AddBadPacket(15 * Second));
        }
    }

    [Fact]
    public void Rate_limited_packets_count_a_twentieth_of_a_bad_one()
    {
        var guard = NewGuard(0);

        // Starts at 1 because the call that ends the loop counts too.
        int untilKick = 1;
        while (!guard.AddRateLimited(0))
        {
            untilKick++;
        }

        Assert.Equal(20 * ServerDefaults.BadPacketsBeforeKick, untilKick);
    }

    private static PeerGuard NewGuard(long now)
        => new(ServerDefaults.PacketsPerSecond, ServerDefaults.PacketBurst, ServerDefaults.BadPacketsBeforeKick, now);
}
