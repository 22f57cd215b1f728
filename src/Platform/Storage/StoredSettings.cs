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
    /// <summary>One engine run's copy of the store; the lock is the state itself.</summary>
    internal sealed class RunState
    {
        public Dictionary<string, JsonNode?>? Values;
        public string? LoadedFrom;
        public bool Dirty;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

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
        RunState s = S;
        lock (s)
        {
            s.Dirty |= Values().Remove(key);
        }
    }

    public static void DeleteAll()
    {
        RunState s = S;
        lock (s)
        {
            Values().Clear();
            s.Dirty = true;
        }
    }

    /// <summary>Writes the store if anything changed since the last write.</summary>
    public static void Save()
    {
        RunState s = S;
        lock (s)
        {
            // A read-only data folder was reported once at start; the settings then live in memory only.
            if (s.Values == null || !s.Dirty || !Application.IsDataFolderWritable)
            {
                return;
            }
            var obj = new JsonObject();
            foreach ((string k, JsonNode? v) in s.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                obj[k] = v?.DeepClone();
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                s.Dirty = false;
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
        RunState s = S;
        lock (s)
        {
            s.Values = null;
            s.Dirty = false;
        }
    }

    private static void Set(string key, JsonNode value)
    {
        RunState s = S;
        lock (s)
        {
            Values()[key] = value;
            s.Dirty = true;
        }
    }

    private static Dictionary<string, JsonNode?> Values()
    {
        RunState s = S;
        lock (s)
        {
            string path = FilePath;
            if (s.Values != null && s.LoadedFrom == path)
            {
                return s.Values;
            }
            s.Values = new Dictionary<string, JsonNode?>();
            s.LoadedFrom = path;
            s.Dirty = false;
            AtomicFile.RemoveStaleTemporaries(path);
            if (!File.Exists(path))
            {
                return s.Values;
            }
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                {
                    foreach ((string k, JsonNode? v) in obj)
                    {
                        s.Values[k] = v?.DeepClone();
                    }
                    return s.Values;
                }
                throw new JsonException("not an object");
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
            {
                string aside = AtomicFile.MoveAside(path);
                Debug.LogError($"Stored settings could not be read ({e.Message}); kept the file as {aside} and started empty");
                s.Values.Clear();
                return s.Values;
            }
        }
    }
}
