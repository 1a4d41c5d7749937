using System.Diagnostics;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Manor.Server;

/// <summary>
/// Routes LiteNetLib's own diagnostics (otherwise written straight to the console) into the host's logging.
/// Installed by the console program only: the transport's logger is process-wide, and an embedding client
/// owns that choice. A peer can make the transport repeat a line per packet (a refused fragment, for
/// example), so each kind of line is written once per interval and the repeats are summed up.
/// </summary>
internal sealed class TransportLogBridge : INetLogger
{
    private readonly ILogger _logger;
    private readonly LogThrottle _throttle;
    private readonly Func<long> _clock;
    private readonly long _flushEvery;
    private readonly Lock _lock = new();
    private long _nextFlush;

    public TransportLogBridge(ILogger logger, int summaryIntervalMs = ServerDefaults.LogSummaryIntervalMs, Func<long>? clock = null)
    {
        _logger = logger;
        _throttle = new LogThrottle(summaryIntervalMs);
        _clock = clock ?? Stopwatch.GetTimestamp;
        _flushEvery = summaryIntervalMs * Stopwatch.Frequency / 1000 / 4;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        LogLevel mapped = level switch
        {
            NetLogLevel.Error => LogLevel.Error,
            NetLogLevel.Warning => LogLevel.Warning,
            NetLogLevel.Info => LogLevel.Debug,
            _ => LogLevel.Trace,
        };
        if (!_logger.IsEnabled(mapped))
        {
            return;
        }

        string text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        long now = _clock();
        string kind = KindOf(text);
        bool write;
        int heldBack;
        lock (_lock)
        {
            // The transport may call from its own threads.
            if (now >= _nextFlush)
            {
                _nextFlush = now + _flushEvery;
                _throttle.Flush(now, (k, count) => Summary(mapped, k, count));
            }

            write = _throttle.ShouldLog(kind, now, out heldBack);
        }

        if (heldBack > 0)
        {
            Summary(mapped, kind, heldBack);
        }

        if (write)
        {
            _logger.Log(mapped, "{Transport}", text);
        }
    }

    private void Summary(LogLevel level, string kind, int count)
        => _logger.Log(level, "{Count} more transport lines like \"{Kind}\" held back", count, kind);

    /// <summary>The line without its numbers (sizes, counts, ids), so repeats of one kind share a key.</summary>
    internal static string KindOf(string text)
    {
        Span<char> buffer = stackalloc char[Math.Min(text.Length, 80)];
        int n = 0;
        foreach (char c in text)
        {
            if (n == buffer.Length)
            {
                break;
            }

            if (!char.IsAsciiDigit(c))
            {
                buffer[n++] = c;
            }
        }

        return new string(buffer[..n]);
    }
}
