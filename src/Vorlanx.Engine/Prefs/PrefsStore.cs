using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlanx.Engine.Prefs;

/// <summary>
/// The local key-value preference store: int, float and string values by key, kept in a JSON file
/// in the data folder and replaced atomically on save. A file that cannot be read at all gives the
/// absent values and one logged warning; an entry of the wrong type is dropped on its own and every
/// other entry is kept. The file is rewritten only after a real change. When saving fails the store
/// says so once, keeps its values in memory, reports <see cref="IsNotSaving"/> and tries again after
/// a growing pause (<see cref="SaveIfDue"/>).
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>Seconds before the first retry of a failed save; each further failure doubles it.</summary>
    public const double FirstRetryDelay = 2;

    /// <summary>The longest pause between two retries of a failed save, in seconds.</summary>
    public const double MaxRetryDelay = 60;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;
    private readonly object _gate = new();
    private bool _dirty;
    private string _saveError = "";
    private double _retryDelay;
    private double? _nextAttempt;

    /// <summary>A store kept only in memory.</summary>
    public PrefsStore() { }

    public PrefsStore(string folder, DebugLog? log = null)
    {
        _path = Path.Combine(folder, FileName);
        _log = log;
        Load();
    }

    public string? FilePath => _path;
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>True while the last save failed: changes are kept only until the game closes.</summary>
    public bool IsNotSaving { get { lock (_gate) return _saveError.Length > 0; } }

    /// <summary>Why the last save failed; empty while saving works.</summary>
    public string SaveError { get { lock (_gate) return _saveError; } }

    /// <summary>While not saving: the clock time of the next try by <see cref="SaveIfDue"/>, once known.</summary>
    public double? NextSaveAttempt { get { lock (_gate) return _saveError.Length > 0 ? _nextAttempt : null; } }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int absent = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : absent;
    }

    public float GetFloat(string key, float absent = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : absent;
    }

    public string GetString(string key, string absent = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : absent;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Writing the value a key already holds is no change and gives the file no reason to be rewritten.
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Saves a changed store unless a failed save is waiting for its retry time.
    /// <paramref name="now"/> is any clock in seconds that only moves forward, such as the world's real time.
    /// </summary>
    public void SaveIfDue(double now)
    {
        lock (_gate)
        {
            if (!_dirty) return;
            if (_saveError.Length > 0)
            {
                _nextAttempt ??= now + _retryDelay;
                if (now < _nextAttempt) return;
            }
        }
        Save();
        lock (_gate)
        {
            if (_saveError.Length > 0) _nextAttempt = now + _retryDelay;
        }
    }

    /// <summary>Writes the store if it changed: a temporary file, flushed, then moved over the old one.</summary>
    public void Save()
    {
        if (_path is null) { lock (_gate) _dirty = false; return; }
        string json;
        lock (_gate)
        {
            if (!_dirty) return;
            var root = new JsonObject();
            foreach (var (key, value) in _values)
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                    string s => new JsonObject { ["string"] = s },
                    _ => null,
                };
            }
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }
        var tmp = _path + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                // The player's own settings: readable by their owner alone (on Unix), whatever an older file allowed.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                writer.Write(json);
                writer.Flush();
                stream.Flush(true);
            }
            File.Move(tmp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first;
            lock (_gate)
            {
                _dirty = true;
                first = _saveError.Length == 0;
                _saveError = e.Message;
                _retryDelay = first ? FirstRetryDelay : Math.Min(MaxRetryDelay, _retryDelay * 2);
                _nextAttempt = null;
            }
            if (first)
                _log?.LogWarning($"Preferences could not be saved to {_path}: {e.Message}. The game goes on; changes are kept until it closes and saving is tried again now and then.");
            return;
        }
        bool recovered;
        lock (_gate)
        {
            recovered = _saveError.Length > 0;
            _saveError = "";
            _retryDelay = 0;
            _nextAttempt = null;
        }
        if (recovered) _log?.Log($"Preferences are saved to {_path} again.");
    }

    /// <summary>A file of an older version, or one opened up by hand, becomes its owner's alone again (on Unix).</summary>
    private static void CloseToOthers(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~owner) != 0) File.SetUnixFileMode(path, mode & owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the player's file to change: it is read as it is.
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        CloseToOthers(_path);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new FormatException("the file is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log?.LogWarning($"Preferences file {_path} is unreadable ({e.Message}); starting with defaults.");
            KeepCopy();
            return;
        }

        var dropped = new List<string>();
        lock (_gate)
        {
            foreach (var (key, node) in root)
            {
                if (TryReadEntry(node, out var value, out var why)) _values[key] = value;
                else dropped.Add($"'{key}' ({why})");
            }
        }
        if (dropped.Count == 0) return;
        // The dropped entries go from the file at the next save; the copy keeps them for a person to look at.
        _log?.LogWarning($"Preferences file {_path}: entries of the wrong type are dropped, the others kept: {string.Join(", ", dropped)}.");
        KeepCopy();
    }

    private static bool TryReadEntry(JsonNode? node, out object value, out string why)
    {
        value = 0;
        if (node is not JsonObject entry || entry.Count != 1)
        {
            why = "not an object with one typed value";
            return false;
        }
        var (kind, raw) = entry.First();
        try
        {
            switch (kind)
            {
                case "int" when raw is JsonValue v && v.TryGetValue<int>(out var i):
                    value = i;
                    break;
                case "float" when raw is JsonValue v && v.TryGetValue<string>(out var text)
                    && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                    value = f;
                    break;
                case "string" when raw is JsonValue v && v.TryGetValue<string>(out var s):
                    value = s;
                    break;
                case "int" or "float" or "string":
                    why = $"the value is not a valid {kind}";
                    return false;
                default:
                    why = $"unknown type '{kind}'";
                    return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            why = e.Message;
            return false;
        }
        why = "";
        return true;
    }

    private void KeepCopy()
    {
        try { File.Copy(_path!, _path + ".corrupt", true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
