using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Manor.Engine;

/// <summary>
/// Stored settings: integers, floats and strings by key, kept in one JSON file. Changes are written at
/// the end of the frame (and on <see cref="Save"/> or dispose) through a temporary file and a rename,
/// so a crash never leaves half a file.
/// <para>
/// Two games may share one data folder (two windows on one machine). A save therefore takes a lock
/// file, re-reads what is on disk and writes only the keys this process changed over it, so the other
/// process's changes survive; afterwards this process sees the merged values too.
/// </para>
/// <para>
/// A stored value never stops the game: a byte-order mark is skipped, a value of the wrong kind or a
/// number that is not finite is dropped alone (the file is copied aside first, so nothing is lost for
/// good), and a file that is not JSON at all is moved aside. A save that fails is reported once
/// (<see cref="SaveFailed"/>, the log) and retried with a growing pause; it never throws.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string LockSuffix = ".lock";
    public const string TempSuffix = ".tmp";

    /// <summary>First pause after a failed save; doubled after each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(60);

    /// <summary>A lock held by the other process is tried again after this, without counting as a failure.</summary>
    public static readonly TimeSpan BusyRetryDelay = TimeSpan.FromMilliseconds(50);

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    // Keys set or deleted since the last successful save: the only ones a save writes over the disk.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DiagnosticLog _log;
    private readonly Func<TimeSpan> _clock;
    private bool _cleared;
    private bool _rewrite;
    private int _failures;
    private TimeSpan _nextAttempt;
    private int _busy;

    // A lock that stays taken this many tries in a row (about two seconds) counts as a failed save.
    private const int MaxBusyRetries = 40;

    /// <summary>A store on <paramref name="directory"/> (null keeps it in memory); <paramref name="clock"/> paces the retries of failed saves.</summary>
    public SettingsStore(string? directory, DiagnosticLog log, Func<TimeSpan>? clock = null)
    {
        _log = log;
        _clock = clock ?? MonotonicClock;
        if (directory is null) return;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Changes (or a cleanup of bad stored values) are waiting to be written.</summary>
    public bool IsDirty => _changed.Count > 0 || _cleared || _rewrite;

    /// <summary>True from a failed save until a save succeeds again.</summary>
    public bool IsFailing => _failures > 0;

    /// <summary>Why the last save failed; null once a save succeeds.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Failed saves in a row.</summary>
    public int FailedSaves => _failures;

    /// <summary>
    /// Raised once when saves start failing (not at every retry), with a sentence for the player that says
    /// where the game tried to write. Raised again only after a save has succeeded in between.
    /// </summary>
    public event Action<string>? SaveFailed;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        RemoveOtherKinds(key, _ints);
        _ints[key] = value;
        _changed.Add(key);
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Stored floats must be finite.");
        RemoveOtherKinds(key, _floats);
        _floats[key] = value;
        _changed.Add(key);
    }

    public void SetString(string key, string value)
    {
        RemoveOtherKinds(key, _strings);
        _strings[key] = value ?? string.Empty;
        _changed.Add(key);
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) _changed.Add(key);
    }

    /// <summary>Removes every key, also those another process stored.</summary>
    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        _changed.Clear();
        _cleared = true;
    }

    /// <summary>
    /// Writes pending changes unless a failed save is still pausing before its retry. Never throws;
    /// returns true when nothing is left to write.
    /// </summary>
    public bool Save() => Save(force: false);

    /// <summary>Writes pending changes now, pause or not (on quit). Never throws.</summary>
    public bool Flush() => Save(force: true);

    private bool Save(bool force)
    {
        if (!IsDirty) return true;
        if (_path is null)
        {
            _changed.Clear();
            _cleared = _rewrite = false;
            return true;
        }
        var now = _clock();
        if (!force && now < _nextAttempt) return false;
        try
        {
            var directory = Path.GetDirectoryName(_path)!;
            Directory.CreateDirectory(directory);
            FileStream gate;
            try
            {
                gate = new FileStream(_path + LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(_path + LockSuffix) && ++_busy < MaxBusyRetries)
            {
                // The other game is saving this very moment: try again shortly, nothing has failed yet.
                _nextAttempt = now + BusyRetryDelay;
                return false;
            }
            _busy = 0;
            using (gate)
            {
                var merged = Snapshot.Empty();
                if (!_cleared && File.Exists(_path)) ReadInto(File.ReadAllBytes(_path), merged, bad: null);
                merged.Apply(this);
                WriteFile(merged);
                Adopt(merged);
            }
            _changed.Clear();
            _cleared = _rewrite = false;
            if (_failures > 0) _log.Info($"Settings saved again to {_path} after {_failures} failed attempt(s).");
            _failures = 0;
            LastSaveError = null;
            _nextAttempt = TimeSpan.Zero;
            return true;
        }
        catch (Exception ex)
        {
            _busy = 0;
            // Whatever went wrong (a read-only folder, a full disk, a value the writer refuses), the game
            // goes on with its settings in memory.
            _failures++;
            LastSaveError = ex.Message;
            var delay = TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, FirstRetryDelay.Ticks << Math.Min(_failures - 1, 20)));
            _nextAttempt = now + delay;
            if (_failures == 1)
            {
                string notice = $"Settings cannot be saved to {_path}: changes last only until you quit.";
                _log.Warning($"{notice} ({ex.GetType().Name}: {ex.Message}) Retrying with a growing pause.");
                try
                {
                    SaveFailed?.Invoke(notice);
                }
                catch (Exception handlerEx)
                {
                    _log.Exception(handlerEx, "SettingsStore.SaveFailed");
                }
            }
            return false;
        }
    }

    private void WriteFile(Snapshot values)
    {
        var tmp = _path + TempSuffix;
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", values.Ints, static (wr, v) => wr.WriteNumberValue(v));
            WriteSection(w, "floats", values.Floats, static (wr, v) => wr.WriteNumberValue(v));
            WriteSection(w, "strings", values.Strings, static (wr, v) => wr.WriteStringValue(v));
            w.WriteEndObject();
            w.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path!, overwrite: true);
    }

    /// <summary>After a merge this process holds what is on disk: the other process's keys included.</summary>
    private void Adopt(Snapshot merged)
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        foreach (var (k, v) in merged.Ints) _ints[k] = v;
        foreach (var (k, v) in merged.Floats) _floats[k] = v;
        foreach (var (k, v) in merged.Strings) _strings[k] = v;
    }

    private void RemoveOtherKinds<T>(string key, Dictionary<string, T> keep)
    {
        if (!ReferenceEquals(keep, _ints)) _ints.Remove(key);
        if (!ReferenceEquals(keep, _floats)) _floats.Remove(key);
        if (!ReferenceEquals(keep, _strings)) _strings.Remove(key);
    }

    private static void WriteSection<T>(Utf8JsonWriter w, string name, Dictionary<string, T> values, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(k);
            write(w, v);
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings file {_path} could not be read ({ex.Message}); starting from defaults.");
            return;
        }
        var loaded = Snapshot.Empty();
        var bad = new List<string>();
        try
        {
            ReadInto(bytes, loaded, bad);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            MoveAside(ex.Message);
            return;
        }
        foreach (var (k, v) in loaded.Ints) _ints[k] = v;
        foreach (var (k, v) in loaded.Floats) _floats[k] = v;
        foreach (var (k, v) in loaded.Strings) _strings[k] = v;
        if (bad.Count == 0) return;
        // Keep every good key; the bad ones stay readable in a copy of the file as it was.
        var copy = AsidePath();
        try
        {
            File.Copy(_path, copy, overwrite: true);
            _log.Warning($"Settings: dropped {string.Join(", ", bad)}; the file as it was is kept as {Path.GetFileName(copy)}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings: dropped {string.Join(", ", bad)} (no copy could be kept: {ex.Message}).");
        }
        _rewrite = true;
    }

    private void MoveAside(string why)
    {
        var aside = AsidePath();
        try
        {
            File.Move(_path!, aside, overwrite: true);
            _log.Warning($"Settings file unreadable ({why}); kept as {Path.GetFileName(aside)}, starting from defaults.");
        }
        catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings file unreadable ({why}) and could not be moved aside; starting from defaults.");
        }
    }

    private string AsidePath() => $"{_path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Reads a settings file into <paramref name="into"/>. Throws <see cref="JsonException"/> only when the
    /// file as a whole is not a JSON object; a bad section or value is skipped and named in <paramref name="bad"/>.
    /// </summary>
    private static void ReadInto(ReadOnlySpan<byte> bytes, Snapshot into, List<string>? bad)
    {
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The settings file is not a JSON object.");
        ReadSection(doc.RootElement, "ints", into.Ints, bad, static (JsonElement e, out int v) =>
        {
            v = 0;
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
        });
        ReadSection(doc.RootElement, "floats", into.Floats, bad, static (JsonElement e, out float v) =>
        {
            v = 0;
            // 1e39 reads as infinity, which no later save could write back.
            return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out v) && float.IsFinite(v);
        });
        ReadSection(doc.RootElement, "strings", into.Strings, bad, static (JsonElement e, out string v) =>
        {
            v = e.ValueKind == JsonValueKind.String ? e.GetString() ?? string.Empty : string.Empty;
            return e.ValueKind == JsonValueKind.String;
        });
    }

    private delegate bool TryRead<T>(JsonElement e, out T value);

    private static void ReadSection<T>(JsonElement root, string name, Dictionary<string, T> into, List<string>? bad, TryRead<T> read)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            bad?.Add($"'{name}' (not an object)");
            return;
        }
        foreach (var p in section.EnumerateObject())
        {
            if (read(p.Value, out var value)) into[p.Name] = value;
            else bad?.Add($"{name}.{p.Name}");
        }
    }

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    private static TimeSpan MonotonicClock() => s_clock.Elapsed;

    /// <summary>A file's values by kind; a merge starts from the disk's and lays this process's changed keys over them.</summary>
    private sealed class Snapshot
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

        public static Snapshot Empty() => new();

        public void Apply(SettingsStore store)
        {
            IEnumerable<string> keys = store._cleared
                ? store._ints.Keys.Concat(store._floats.Keys).Concat(store._strings.Keys).ToList()
                : store._changed;
            foreach (var key in keys)
            {
                Ints.Remove(key);
                Floats.Remove(key);
                Strings.Remove(key);
                if (store._ints.TryGetValue(key, out var i)) Ints[key] = i;
                else if (store._floats.TryGetValue(key, out var f)) Floats[key] = f;
                else if (store._strings.TryGetValue(key, out var s)) Strings[key] = s;
            }
        }
    }
}
