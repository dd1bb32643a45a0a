using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brandelwick.Engine;

/// <summary>
/// Key to integer-or-text store kept in one JSON file. Every set is written through at once by
/// atomic replace, so a crash leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>An in-memory store that writes nothing.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        _path = path;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Number of successful writes to disk (tests use it to see that a read wrote nothing).</summary>
    public int WriteCount { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        string text;
        try { text = File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not read {_path} ({e.Message}); running on default settings");
            return;
        }
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { root = null; }
        if (root == null)
        {
            MoveAside();
            return;
        }
        foreach (var (key, node) in root)
        {
            if (node is JsonValue value)
            {
                if (value.TryGetValue<int>(out var i)) { _values[key] = i; continue; }
                if (value.TryGetValue<string>(out var s)) { _values[key] = s; continue; }
            }
            Log.Info($"Ignoring preference {key}: not an integer or text");
        }
    }

    private void MoveAside()
    {
        var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(_path!, aside, overwrite: true);
            Log.Info($"Preferences file {_path} is corrupt; moved it to {aside} and running on defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Preferences file {_path} is corrupt and could not be moved aside ({e.Message}); running on defaults");
        }
    }

    private void Save()
    {
        if (_path == null) return;
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in _values)
                    {
                        if (value is int i) writer.WriteNumber(key, i);
                        else writer.WriteString(key, (string)value);
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not save preferences to {_path}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (IOException) { }
        }
    }
}

/// <summary>The game's preference store for this run.</summary>
public static class Prefs
{
    public static PreferenceStore Store { get; set; } = new();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
}
