/*
 * Collects log output in memory so that a test can search it while other threads may still be
 * logging.
 */
using Microsoft.Extensions.Logging;

namespace Manor.Server.Tests.Support;

/// <summary>Keeps every log line written to it (level and formatted text); thread-safe.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
            {
                // Copies under the lock, so a caller can enumerate the result while Log adds more.
                return _lines.ToList();
            }
        }
    }

    /// <summary>
    /// Counts matching lines, not occurrences, and is case-sensitive.
    /// </summary>
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull
        => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
        {
            // An exception is kept only as far as the formatter writes it into the text.
            _lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
