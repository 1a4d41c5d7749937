using System.Diagnostics;

namespace Manor.Bench.Server;

/// <summary>What the bots measured during one streaming run.</summary>
internal sealed record StreamResult(
    double WindowSeconds,
    long PositionsSentTotal,
    long PositionsReceivedTotal,
    long PositionsSentInWindow,
    long WindowPositionsReceived,
    long OthersReceivedInWindow,
    long[] Latencies,
    long[] ToSocket)
{
    /// <summary>Relayed packets that reached a bot inside the window, per second.</summary>
    public double RelayedPerSecond => (Latencies.Length + OthersReceivedInWindow) / WindowSeconds;

    /// <summary>
    /// Of the positions sent inside the window, the share some other member of the room never received (by
    /// the end of the drain). Sends of the warm-up, when a fresh relay still runs its first, unoptimised code,
    /// are left to <see cref="WholeRunLoss"/>.
    /// </summary>
    public double Loss(int receiversPerSend) => PositionsSentInWindow == 0 ? 0 : 1.0 - (WindowPositionsReceived / (double)(PositionsSentInWindow * receiversPerSend));

    /// <summary>The same over every position of the run, warm-up included.</summary>
    public double WholeRunLoss(int receiversPerSend) => PositionsSentTotal == 0 ? 0 : 1.0 - (PositionsReceivedTotal / (double)(PositionsSentTotal * receiversPerSend));

    public double PercentileMs(double p) => Percentile(Latencies, p);

    /// <summary>The same percentile of the time up to the bot's socket: the relay and loopback without the bot's lateness.</summary>
    public double SocketPercentileMs(double p) => Percentile(ToSocket, p);

    private static double Percentile(long[] values, double p)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }

        long[] sorted = values.Order().ToArray();
        int i = Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i] * 1000.0 / Stopwatch.Frequency;
    }
}
