using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlanx.Engine.Prefs;

/// <summary>
/// The local key-value preference store: int, float and string values by key, kept in a JSON file
/// in the data folder and replaced atomically on save. A corrupt or unreadable file gives the absent
/// values and one logged warning.
/// </summary>
public sealed class PrefsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;
    private readonly object _gate = new();
    private bool _dirty;

    public const string FileName = "prefs.json";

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
        lock (_gate) { _values.Clear(); _dirty = true; }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values[key] = value; _dirty = true; }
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
        try
        {
            var tmp = _path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(true);
            }
            File.Move(tmp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            _log?.LogWarning($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new FormatException("the file is not a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new FormatException($"bad entry '{key}'");
                var (kind, value) = entry.First();
                loaded[key] = kind switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => float.Parse(value!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
                    "string" => value!.GetValue<string>(),
                    _ => throw new FormatException($"unknown type '{kind}' of '{key}'"),
                };
            }
            lock (_gate) foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            _log?.LogWarning($"Preferences file {_path} is unreadable ({e.Message}); starting with defaults.");
            try { File.Copy(_path, _path + ".corrupt", true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
