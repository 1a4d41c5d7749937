using System.Globalization;
using System.Text.Json;

namespace Manor.Engine;

/// <summary>
/// Stored settings: integers, floats and strings by key, kept in one JSON file. Changes are written at
/// the end of the frame (and on <see cref="Save"/> or dispose) through a temporary file and a rename,
/// so a crash never leaves half a file. An unreadable file is moved aside and the game starts from
/// defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DiagnosticLog _log;
    private bool _dirty;

    internal SettingsStore(string? directory, DiagnosticLog log)
    {
        _log = log;
        if (directory is null) return;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath => _path;
    public bool IsDirty => _dirty;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        RemoveOtherKinds(key, _ints);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Stored floats must be finite.");
        RemoveOtherKinds(key, _floats);
        _floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        RemoveOtherKinds(key, _strings);
        _strings[key] = value ?? string.Empty;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty || _path is null)
        {
            _dirty = false;
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                WriteSection(w, "ints", _ints, static (wr, v) => wr.WriteNumberValue(v));
                WriteSection(w, "floats", _floats, static (wr, v) => wr.WriteNumberValue(v));
                WriteSection(w, "strings", _strings, static (wr, v) => wr.WriteStringValue(v));
                w.WriteEndObject();
                w.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the changes in memory and try again at the next save.
            _log.Warning($"Settings not saved: {ex.Message}");
        }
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
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The settings file is not a JSON object.");
            ReadSection(doc.RootElement, "ints", e => e.GetInt32(), _ints);
            ReadSection(doc.RootElement, "floats", e => e.GetSingle(), _floats);
            ReadSection(doc.RootElement, "strings", e => e.GetString() ?? string.Empty, _strings);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            var aside = $"{_path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
            try
            {
                File.Move(_path, aside, overwrite: true);
                _log.Warning($"Settings file unreadable ({ex.Message}); kept as {Path.GetFileName(aside)}, starting from defaults.");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Settings file unreadable ({ex.Message}) and could not be moved aside; starting from defaults.");
            }
        }
    }

    private static void ReadSection<T>(JsonElement root, string name, Func<JsonElement, T> read, Dictionary<string, T> into)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) throw new JsonException($"'{name}' is not an object.");
        foreach (var p in section.EnumerateObject()) into[p.Name] = read(p.Value);
    }
}
