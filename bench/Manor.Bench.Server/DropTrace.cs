using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>
/// When in a run the relay's sockets dropped datagrams at full receive buffers: their drop counter read every
/// <see cref="StepMs"/> ms on a thread of its own, so a burst at the load's start tells itself from a steady leak.
/// </summary>
internal sealed class DropTrace : IDisposable
{
    public const int StepMs = 250;

    private readonly int _port;
    private readonly List<long> _steps = [];
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private long _last;

    public DropTrace(int port, long start)
    {
        _port = port;
        _last = start;
        _thread = new Thread(Run) { IsBackground = true, Name = "bench-drops" };
        _thread.Start();
    }

    /// <summary>Stops the sampling; the drops of each step as text, runs of zeros shortened.</summary>
    public string Stop()
    {
        _stop.Set();
        _thread.Join();
        var parts = new List<string>();
        for (int i = 0; i < _steps.Count;)
        {
            int j = i;
            while (j < _steps.Count && _steps[j] == 0)
            {
                j++;
            }

            if (j > i)
            {
                parts.Add(j - i == 1 ? "0" : $"0x{j - i}");
                i = j;
                continue;
            }

            parts.Add(_steps[i].ToString(CultureInfo.InvariantCulture));
            i++;
        }

        return string.Join(' ', parts);
    }

    public void Dispose()
    {
        if (!_stop.IsSet)
        {
            Stop();
        }

        _stop.Dispose();
    }

    private void Run()
    {
        while (!_stop.Wait(StepMs))
        {
            long now = UdpDrops.Read(_port).Relay;
            _steps.Add(now - _last);
            _last = now;
        }
    }
}
