using System.Diagnostics;

namespace Manor.Bench.Protocol;

/// <summary>Runs one operation in batches for a fixed time and reports throughput and allocation per call.</summary>
internal readonly record struct Measurement(double PerSecond, double BytesPerOp)
{
    private const int Batch = 1024;

    public static Measurement Run(Func<int> operation, TimeSpan duration, ref long sink)
    {
        // Warm up so the tiered JIT has promoted the hot path before timing.
        var warmup = Stopwatch.StartNew();
        while (warmup.Elapsed < TimeSpan.FromMilliseconds(150))
        {
            for (int i = 0; i < Batch; i++)
            {
                sink += operation();
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long ops = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var timer = Stopwatch.StartNew();
        while (timer.Elapsed < duration)
        {
            for (int i = 0; i < Batch; i++)
            {
                sink += operation();
            }

            ops += Batch;
        }

        timer.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new Measurement(ops / timer.Elapsed.TotalSeconds, (double)allocated / ops);
    }
}
