namespace Platform;

/// <summary>What the program may do in its data folder.</summary>
public enum DataFolderAccess
{
    Writable,

    /// <summary>The folder can be read but nothing can be written in it: the game plays without saving.</summary>
    ReadOnly,
}

/// <summary>The data folder cannot be used at all; the message is one line for the player.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>Checks the data folder before anything is read from or written to it.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates the folder when it is missing and tells whether files can be written in it.
    /// A path that names a file, or a folder that cannot be created, throws <see cref="DataFolderException"/>.
    /// </summary>
    public static DataFolderAccess Prepare(string path)
    {
        if (File.Exists(path))
        {
            throw new DataFolderException($"The data folder {path} is a file, not a folder; name a folder with --data-dir.");
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"The data folder {path} cannot be created: {e.Message}");
        }
        return CanWrite(path) ? DataFolderAccess.Writable : DataFolderAccess.ReadOnly;
    }

    /// <summary>A real write is the only sure test: permissions, read-only mounts and access lists all show in it.</summary>
    private static bool CanWrite(string folder)
    {
        string probe = Path.Combine(folder, ".write-probe-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
