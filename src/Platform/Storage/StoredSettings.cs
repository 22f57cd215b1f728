using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Storage;

/// <summary>
/// The key-value store of small settings (sound on, first-start stamps). Kept in one JSON file,
/// "settings.json", in the data folder; written atomically (temporary file, then replace) on
/// <see cref="Save"/> and when the program quits. A damaged file is set aside, not overwritten.
/// </summary>
public static class StoredSettings
{
    private static readonly object Gate = new();
    private static Dictionary<string, JsonNode?>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, "settings.json");

    public static bool HasKey(string key) => Values().ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
        => Values().TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (Values().TryGetValue(key, out JsonNode? n) && n is JsonValue v)
        {
            if (v.TryGetValue(out float f))
            {
                return f;
            }
            if (v.TryGetValue(out double d))
            {
                return (float)d;
            }
        }
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
        => Values().TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            _dirty |= Values().Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values().Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store if anything changed since the last write.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            // A read-only data folder was reported once at start; the settings then live in memory only.
            if (_values == null || !_dirty || !Application.IsDataFolderWritable)
            {
                return;
            }
            var obj = new JsonObject();
            foreach ((string k, JsonNode? v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                obj[k] = v?.DeepClone();
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Saving runs at quit too, and quitting must not fail; the next save tries again.
                Debug.LogError("Stored settings could not be saved: " + e.Message);
            }
        }
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a restart of the store).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _dirty = false;
        }
    }

    private static void Set(string key, JsonNode value)
    {
        lock (Gate)
        {
            Values()[key] = value;
            _dirty = true;
        }
    }

    private static Dictionary<string, JsonNode?> Values()
    {
        lock (Gate)
        {
            string path = FilePath;
            if (_values != null && _loadedFrom == path)
            {
                return _values;
            }
            _values = new Dictionary<string, JsonNode?>();
            _loadedFrom = path;
            _dirty = false;
            AtomicFile.RemoveStaleTemporaries(path);
            if (!File.Exists(path))
            {
                return _values;
            }
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                {
                    foreach ((string k, JsonNode? v) in obj)
                    {
                        _values[k] = v?.DeepClone();
                    }
                    return _values;
                }
                throw new JsonException("not an object");
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
            {
                string aside = AtomicFile.MoveAside(path);
                Debug.LogError($"Stored settings could not be read ({e.Message}); kept the file as {aside} and started empty");
                _values.Clear();
                return _values;
            }
        }
    }
}
