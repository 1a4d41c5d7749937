namespace Manor.Bench.Server;

/// <summary>One relay at one load: what the bots saw and what the relay's process cost.</summary>
internal sealed record RunFigures(
    string Relay,
    int Rooms,
    double RelayedPerSecond,
    double Loss,
    double MedianMs,
    double P99Ms,
    double SocketMedianMs,
    double SocketP99Ms,
    double Cores,
    double RssMb,
    double SendsPerSecond,
    string Threads,
    double WholeRunLoss);
