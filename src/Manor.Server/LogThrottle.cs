using System.Diagnostics;

namespace Manor.Server;

/// <summary>
/// Keeps a line that one source can repeat at will (a wrong key, a refused fragment) from flooding the log:
/// per key the first line of an interval is written, the rest are counted, and <see cref="Flush"/> reports the
/// count once the interval is over. Keys are bounded; past <see cref="MaxKeys"/> further keys share one.
/// </summary>
internal sealed class LogThrottle
{
    public const int MaxKeys = 4096;

    private const string OverflowKey = "(other sources)";

    private readonly long _interval;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _expired = [];

    public LogThrottle(int intervalMs) => _interval = intervalMs * Stopwatch.Frequency / 1000;

    public int KeyCount => _entries.Count;

    /// <summary>
    /// True when this line should be written now; otherwise it is counted for the summary. When a new interval
    /// starts with this line, <paramref name="heldBack"/> is the count of the last one not yet reported.
    /// </summary>
    public bool ShouldLog(string key, long now, out int heldBack)
    {
        heldBack = 0;
        if (!_entries.TryGetValue(key, out Entry? entry))
        {
            if (_entries.Count >= MaxKeys)
            {
                key = OverflowKey;
                if (_entries.TryGetValue(key, out entry))
                {
                    return Count(entry, now, out heldBack);
                }
            }

            _entries[key] = new Entry { Start = now };
            return true;
        }

        return Count(entry, now, out heldBack);
    }

    public bool ShouldLog(string key, long now) => ShouldLog(key, now, out _);

    /// <summary>Reports every key whose interval ended with lines held back, and forgets quiet keys.</summary>
    public void Flush(long now, Action<string, int> summary)
    {
        foreach ((string key, Entry entry) in _entries)
        {
            if (now - entry.Start < _interval)
            {
                continue;
            }

            if (entry.Suppressed > 0)
            {
                summary(key, entry.Suppressed);
                entry.Suppressed = 0;
                entry.Start = now;
            }
            else
            {
                _expired.Add(key);
            }
        }

        foreach (string key in _expired)
        {
            _entries.Remove(key);
        }

        _expired.Clear();
    }

    private bool Count(Entry entry, long now, out int heldBack)
    {
        if (now - entry.Start >= _interval)
        {
            heldBack = entry.Suppressed;
            entry.Suppressed = 0;
            entry.Start = now;
            return true;
        }

        heldBack = 0;
        entry.Suppressed++;
        return false;
    }

    private sealed class Entry
    {
        public long Start;
        public int Suppressed;
    }
}
