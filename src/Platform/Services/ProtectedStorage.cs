using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Storage;

namespace Platform.Services;

/// <summary>Storage for credentials (refresh tokens and the like): never the plain settings, never logged.</summary>
public interface IProtectedStore
{
    /// <summary>Where the values are kept, in words (for the log and the README; holds no value).</summary>
    string Kind { get; }

    /// <summary>The stored value, or null when there is none.</summary>
    string? Read(string key);

    void Write(string key, string value);

    void Delete(string key);
}

/// <summary>
/// Credentials in one JSON file that only the owner may read or write. Desktops here offer no key
/// store we can count on, so this is the store: the file lives in the data folder with rights 0600.
/// An unreadable file is moved aside and the store starts empty, which only means signing in again.
/// </summary>
public sealed class OwnerOnlyFileStore : IProtectedStore
{
    public const string FileName = "credentials.json";
    private const long MaxBytes = 64 * 1024;
    private readonly Func<string> _path;
    private readonly object _gate = new();

    /// <param name="path">The file's path, asked at every use (the data folder may be chosen after start-up).</param>
    public OwnerOnlyFileStore(Func<string> path) => _path = path;

    public string Kind => "owner-only file " + FileName + " in the data folder";

    public string? Read(string key)
    {
        lock (_gate)
        {
            return Load().TryGetPropertyValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        }
    }

    public void Write(string key, string value)
    {
        lock (_gate)
        {
            JsonObject all = Load();
            all[key] = value;
            Store(all);
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            JsonObject all = Load();
            if (all.Remove(key))
            {
                Store(all);
            }
        }
    }

    private JsonObject Load()
    {
        string path = _path();
        if (!File.Exists(path))
        {
            return new JsonObject();
        }
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                throw new JsonException("too large");
            }
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = AtomicFile.MoveAside(path);
            Debug.LogWarning($"Protected storage: {FileName} could not be read and was moved to {Path.GetFileName(aside)}");
            return new JsonObject();
        }
    }

    private void Store(JsonObject all)
    {
        string path = _path();
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var f = new FileStream(temp, options))
            {
                f.Write(JsonSerializer.SerializeToUtf8Bytes(all));
                f.Flush(true);
            }
            if (!OperatingSystem.IsWindows())
            {
                // The umask may have taken bits away, never added them; set it outright all the same.
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}

/// <summary>The run's credential store: the owner-only file in the data folder unless a test joins its own.</summary>
public static class ProtectedStorage
{
    public static readonly ServiceSeam<IProtectedStore> Seam =
        new(new OwnerOnlyFileStore(() => Path.Combine(Application.PersistentDataPath, OwnerOnlyFileStore.FileName)));

    public static IProtectedStore Current => Seam.Current;
}
