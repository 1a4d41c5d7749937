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
    // An embedded server or a transport thread may log while the main thread does.
    private readonly Lock _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _console;

    public const string FileName = "manor.log";

    /// <summary>How many games may log into one data folder at once, each to its own file.</summary>
    public const int MaxFilesPerFolder = 8;

    private readonly FileStream? _claim;

    public DiagnosticLog(string? directory, bool console)
    {
        _console = console;
        if (directory is null) return;
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only or locked folder must not stop the game; the log stays in memory.
            return;
        }
        // A second game on the same folder (two windows on one machine) gets a file of its own instead of
        // truncating the first one's and mixing its lines into it: each file is claimed by a held lock.
        for (int n = 1; n <= MaxFilesPerFolder && _file is null; n++)
        {
            var path = Path.Combine(directory, FileNameFor(n));
            FileStream? claim = null;
            try
            {
                claim = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _claim = claim;
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                claim?.Dispose();
                if (ex is UnauthorizedAccessException) break;
            }
        }
    }

    /// <summary>"manor.log" for the first game on a folder, "manor-2.log" for a second one running at the same time, ...</summary>
    public static string FileNameFor(int n) => n <= 1 ? FileName : $"manor-{n}.log";

    /// <summary>The file this process writes; null when the log is kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Raised after each line, on the thread that wrote it.</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>The last <see cref="KeptLines"/> lines, oldest first (a copy).</summary>
    public IReadOnlyCollection<(LogLevel Level, string Text)> Recent
    {
        get
        {
            lock (_gate) return _recent.ToArray();
        }
    }
    public int ErrorCount { get; private set; }

    public IEnumerable<string> Lines => Recent.Select(static l => l.Text);

    public bool Contains(string text) => Recent.Any(l => l.Text == text);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception ex, string where) => Write(LogLevel.Error, $"Exception in {where}: {ex}");

    public void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        var stamped = level == LogLevel.Info ? text : $"[{level}] {text}";
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            _recent.Enqueue((level, text));
            while (_recent.Count > KeptLines) _recent.Dequeue();
            try
            {
                _file?.WriteLine(stamped);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A full disk (or a line from another thread after shutdown) loses log lines, not the game.
            }
            if (_console) Console.WriteLine(stamped);
        }
        LineWritten?.Invoke(level, text);
    }

    public void Clear()
    {
        lock (_gate) _recent.Clear();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _claim?.Dispose();
        }
    }
}
