using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brandelwick.Engine;

/// <summary>
/// Key to integer-or-text store kept in one JSON file. A set takes effect at once for every reader; the sets of
/// one frame are written together at the end of that frame, as one durable replace of the file, on a writer
/// thread so the frame does not wait for the disk. A file that cannot be read is never replaced by defaults: it
/// is moved aside, or, when it cannot be moved, this run saves nothing and says so.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    // A repeated key is a broken file: which of the two the player meant is unknown.
    private static readonly JsonDocumentOptions s_fileJson = new() { AllowDuplicateProperties = false };

    /// <summary>A value the game does not use (a fraction, a list), kept as read so that a save does not drop it.</summary>
    private sealed record KeptJson(string Json);

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _dirty;

    private readonly object _gate = new();
    private byte[]? _queued;
    private bool _writing;
    private int _writeCount;
    private string? _failure;
    private string? _failureLogged;

    /// <summary>An in-memory store that writes nothing.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Why this run saves nothing (the file could not be read and could not be moved aside); null when it saves.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>Number of successful writes to disk (tests use it to see that a read wrote nothing).</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>Number of whole states handed to the writer: at most one per frame.</summary>
    public int CommitCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Adds to an integer, stopping at the ends of the integer range instead of wrapping; returns the new value.</summary>
    public int AddInt(string key, int amount, int defaultValue = 0)
    {
        long sum = (long)GetInt(key, defaultValue) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SetInt(key, value);
        return value;
    }

    /// <summary>Hands this frame's sets to the writer, and logs what the writer reported since the last frame.</summary>
    public void EndOfFrame()
    {
        ReportWrites();
        if (!_dirty) return;
        _dirty = false;
        if (_path == null || NotSavingReason != null) return;
        var bytes = Serialize();
        CommitCount++;
        lock (_gate)
        {
            // A write still waiting is replaced: the newest whole state is all that needs to reach the disk.
            _queued = bytes;
            if (_writing) return;
            _writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.WriteQueued(), this, preferLocal: false);
    }

    /// <summary>Writes whatever is pending and waits until it is on the disk (scene end, exit).</summary>
    public void Flush()
    {
        EndOfFrame();
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
        }
        ReportWrites();
    }

    public void Dispose() => Flush();

    private void WriteQueued()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_gate)
            {
                bytes = _queued;
                _queued = null;
                if (bytes == null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            string? failure = null;
            try
            {
                DurableFile.Write(_path!, bytes);
                Interlocked.Increment(ref _writeCount);
            }
            catch (Exception e)
            {
                // A full disk, a folder gone read-only, anything: the old file stays and the run plays on.
                failure = e.Message;
            }
            lock (_gate) _failure = failure;
        }
    }

    /// <summary>Log lines for failed and recovered saves, written on the game's thread and once per change.</summary>
    private void ReportWrites()
    {
        string? failure;
        lock (_gate) failure = _failure;
        if (failure == _failureLogged) return;
        // The failure is cleared only by a write that worked.
        if (failure != null) Log.Info($"Could not save preferences to {_path}: {failure}; the file keeps its last saved values");
        else Log.Info($"Preferences are saved to {_path} again");
        _failureLogged = failure;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                switch (value)
                {
                    case int i: writer.WriteNumber(key, i); break;
                    case string s: writer.WriteString(key, s); break;
                    case KeptJson k:
                        writer.WritePropertyName(key);
                        writer.WriteRawValue(k.Json, skipInputValidation: true);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var path = _path!;
        if (Directory.Exists(path))
        {
            KeepAside("is a folder, not a file", "unreadable");
            return;
        }
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e)
        {
            // Permissions, a lock held by another program, a disk error: the file may hold everything, so it is kept.
            KeepAside(e.Message, "unreadable");
            return;
        }
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            if (JsonNode.Parse(text, null, s_fileJson) is not JsonObject root) throw new JsonException("not a JSON object");
            foreach (var (key, node) in root) read[key] = ValueOf(key, node);
        }
        catch (Exception e)
        {
            // Syntax, a repeated key, a lone surrogate escape: every parse failure takes the same road.
            KeepAside(e.Message, "corrupt");
            return;
        }
        foreach (var (key, value) in read) _values[key] = value;
    }

    private static object ValueOf(string key, JsonNode? node)
    {
        if (node is JsonValue v)
        {
            if (v.TryGetValue<int>(out var i)) return i;
            // A text holding a lone surrogate escape throws here, and so counts as a broken file.
            if (v.TryGetValue<string>(out var s)) return s;
            if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<decimal>(out var d) && d == decimal.Truncate(d))
            {
                // A whole number beyond the integer range reads as the nearest end of the range, not as nothing.
                int clamped = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
                if (clamped != d)
                    Log.Info($"Preference {key} is beyond the integer range; it reads as {clamped.ToString(CultureInfo.InvariantCulture)}");
                return clamped;
            }
        }
        return new KeptJson(node?.ToJsonString() ?? "null");
    }

    /// <summary>Moves an unusable file aside under a dated name; if even that fails, this run saves nothing.</summary>
    private void KeepAside(string reason, string kind)
    {
        var path = _path!;
        try
        {
            var aside = DurableFile.MoveAside(path, kind);
            Log.Info($"Preferences file {path} could not be read ({reason}); moved it to {aside} and running on defaults");
        }
        catch (Exception e)
        {
            NotSavingReason = $"{Path.GetFileName(path)} could not be read and could not be moved aside";
            Log.Info($"Preferences file {path} could not be read ({reason}) and could not be moved aside ({e.Message}); " +
                "running on defaults and saving nothing this run, so the file stays as it is");
        }
    }
}

/// <summary>The game's preference store for this run.</summary>
public static class Prefs
{
    public static PreferenceStore Store { get; set; } = new();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int AddInt(string key, int amount, int defaultValue = 0) => Store.AddInt(key, amount, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
}
