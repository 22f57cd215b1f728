using Platform.Timing;

namespace Platform.Content;

/// <summary>
/// Content loaded by path, like "Levels/level1" (no extension), from the "Resources" folder beside
/// the program, plus assets that code registers under a path (templates, pictures made by code).
/// Loaded assets are cached, so a picture or a sound is made once. A missing asset is null.
/// Registered and loaded assets belong to the engine run; the loaders, which are code, to the program.
/// </summary>
public static class Resources
{
    [ProcessWide("code registered once for the program, the same for every engine run")]
    private static readonly Dictionary<Type, Func<string, string, object?>> Loaders = new();

    /// <summary>One engine's registered and loaded assets.</summary>
    private sealed class RunState
    {
        public readonly Dictionary<string, object> Registered = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<(Type, string), object?> Cache = new();
        public Dictionary<string, List<string>>? Index;
        public string? Root;
    }

    private static RunState S => Engine.Current.State<RunState>();

    private static Dictionary<string, object> Registered => S.Registered;

    private static Dictionary<(Type, string), object?> Cache => S.Cache;

    static Resources()
    {
        RegisterLoader<TextAsset>((path, file) => new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
    }

    /// <summary>The folder on disk that paths are relative to.</summary>
    public static string RootDirectory
    {
        get => S.Root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            S.Root = value;
            Refresh();
        }
    }

    /// <summary>Teaches the loader to make assets of a type from a file (pictures from PNG, sounds from WAV).</summary>
    public static void RegisterLoader<T>(Func<string, string, T?> load) where T : class
    {
        lock (Loaders)
        {
            Loaders[typeof(T)] = (p, f) => load(p, f);
        }
    }

    /// <summary>Registers an asset made by code under a path.</summary>
    public static void Register(string path, object asset)
    {
        lock (Registered)
        {
            Registered[Normalize(path)] = asset;
        }
    }

    public static void Unregister(string path)
    {
        lock (Registered)
        {
            Registered.Remove(Normalize(path));
        }
    }

    /// <summary>Forgets cached assets and the file index (after files were written at run time).</summary>
    public static void Refresh()
    {
        RunState s = S;
        lock (s.Cache)
        {
            s.Cache.Clear();
            s.Index = null;
        }
    }

    public static T? Load<T>(string path) where T : class
    {
        string key = Normalize(path);
        lock (Registered)
        {
            if (Registered.TryGetValue(key, out object? reg) && reg is T regT)
            {
                return regT;
            }
        }
        lock (Cache)
        {
            if (Cache.TryGetValue((typeof(T), key), out object? cached))
            {
                return cached as T;
            }
        }
        T? loaded = LoadFromDisk<T>(key);
        lock (Cache)
        {
            Cache[(typeof(T), key)] = loaded;
        }
        return loaded;
    }

    public static object? Load(string path, Type type)
    {
        var m = typeof(Resources).GetMethod(nameof(Load), 1, new[] { typeof(string) })!.MakeGenericMethod(type);
        return m.Invoke(null, new object[] { path });
    }

    /// <summary>Every asset of a type directly in a folder (and registered under it), in ordinal name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        string prefix = Normalize(folder);
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        var names = new SortedSet<string>(StringComparer.Ordinal);
        lock (Registered)
        {
            foreach ((string k, object v) in Registered)
            {
                if (v is T && k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && !k[prefix.Length..].Contains('/'))
                {
                    names.Add(k);
                }
            }
        }
        foreach (string k in Index().Keys)
        {
            if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && !k[prefix.Length..].Contains('/'))
            {
                names.Add(k);
            }
        }
        return names.Select(Load<T>).Where(a => a != null).Cast<T>().ToArray();
    }

    /// <summary>Loads in the background of the frame loop: done on the next poll, one frame later.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var req = new ResourceRequest(() => Load<T>(path));
        Engine.Current.Track(req);
        return req;
    }

    /// <summary>The file a path names, or null.</summary>
    public static string? FindFile(string path)
    {
        List<string>? files = null;
        Index().TryGetValue(Normalize(path), out files);
        return files?.FirstOrDefault();
    }

    private static T? LoadFromDisk<T>(string key) where T : class
    {
        Func<string, string, object?>? loader;
        lock (Loaders)
        {
            Loaders.TryGetValue(typeof(T), out loader);
        }
        if (loader == null)
        {
            return null;
        }
        if (!Index().TryGetValue(key, out List<string>? files))
        {
            return null;
        }
        foreach (string f in files)
        {
            try
            {
                if (loader(key, f) is T t)
                {
                    return t;
                }
            }
            catch (Exception e)
            {
                Debug.LogError($"Resources: could not load {f}: {e.Message}");
            }
        }
        return null;
    }

    private static Dictionary<string, List<string>> Index()
    {
        RunState s = S;
        lock (s.Cache)
        {
            if (s.Index != null)
            {
                return s.Index;
            }
            var index = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            string root = RootDirectory;
            if (Directory.Exists(root))
            {
                foreach (string f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
                {
                    string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                    string dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
                    string key = Normalize(dir.Length == 0 ? Path.GetFileNameWithoutExtension(rel) : dir + "/" + Path.GetFileNameWithoutExtension(rel));
                    if (!index.TryGetValue(key, out List<string>? list))
                    {
                        index[key] = list = new List<string>();
                    }
                    list.Add(f);
                }
            }
            s.Index = index;
            return index;
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>An asynchronous resource load; <see cref="Asset"/> is set when done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly Func<object?> _load;

    internal ResourceRequest(Func<object?> load)
    {
        _load = load;
    }

    public object? Asset { get; private set; }

    protected internal override void Poll()
    {
        Asset = _load();
        Finish();
    }
}
