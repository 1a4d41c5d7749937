namespace Manor.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The diagnostic log: lines go to a file in the data folder and, when asked, the console; never to
/// the player's screen. The most recent lines stay readable for tests.
/// </summary>
public sealed class DiagnosticLog : IDisposable
{
    public const int KeptLines = 2000;

    private readonly Queue<(LogLevel Level, string Text)> _recent = new();
    private readonly StreamWriter? _file;
    private readonly bool _console;

    internal DiagnosticLog(string? directory, bool console)
    {
        _console = console;
        if (directory is null) return;
        try
        {
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, "manor.log");
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only or locked folder must not stop the game; the log stays in memory.
            _file = null;
        }
    }

    public event Action<LogLevel, string>? LineWritten;

    public IReadOnlyCollection<(LogLevel Level, string Text)> Recent => _recent;
    public int ErrorCount { get; private set; }

    public IEnumerable<string> Lines => _recent.Select(static l => l.Text);

    public bool Contains(string text) => _recent.Any(l => l.Text == text);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception ex, string where) => Write(LogLevel.Error, $"Exception in {where}: {ex}");

    public void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        if (level == LogLevel.Error) ErrorCount++;
        _recent.Enqueue((level, text));
        while (_recent.Count > KeptLines) _recent.Dequeue();
        var stamped = level == LogLevel.Info ? text : $"[{level}] {text}";
        try
        {
            _file?.WriteLine(stamped);
        }
        catch (IOException)
        {
            // A full disk loses log lines, not the game.
        }
        if (_console) Console.WriteLine(stamped);
        LineWritten?.Invoke(level, text);
    }

    public void Clear() => _recent.Clear();

    public void Dispose() => _file?.Dispose();
}
