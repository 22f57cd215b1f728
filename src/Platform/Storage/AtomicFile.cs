using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>
/// Writes files so that a crash mid-write leaves the old file or the new one, never half of one:
/// the bytes go to a temporary file beside it, which is flushed to the disk, renamed over the old
/// one, and then the folder itself is flushed so the rename survives a power cut too. A temporary
/// file left by a crash is removed at the next start (<see cref="RemoveStaleTemporaries"/>).
/// </summary>
public static partial class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int EInval = 22;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file through a stream, atomically; success is reported only once file and folder are on the disk.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, TempPrefix(full) + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                write(fs);
                fs.Flush(true);
            }
            File.Move(temp, full, true);
            FlushFolder(dir);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left behind when the
    /// program was killed mid-write. Run once at start, before anything writes the file.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir))
        {
            return 0;
        }
        int removed = 0;
        try
        {
            foreach (string f in Directory.EnumerateFiles(dir, TempPrefix(full) + "*" + TempSuffix))
            {
                File.Delete(f);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Temporary files of " + Path.GetFileName(full) + " could not be removed: " + e.Message);
        }
        if (removed > 0)
        {
            Debug.Log("Removed " + removed + " temporary file(s) left by an interrupted save of " + Path.GetFileName(full));
        }
        return removed;
    }

    /// <summary>Renames an unreadable file to a time-stamped name beside it and returns that name.</summary>
    public static string MoveAside(string path)
    {
        string stamp = Clock.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".unreadable-" + stamp;
        int n = 1;
        while (File.Exists(aside))
        {
            aside = path + ".unreadable-" + stamp + "-" + n++;
        }
        File.Move(path, aside);
        return aside;
    }

    private static string TempPrefix(string full) => "." + Path.GetFileName(full) + ".";

    // A rename is an entry of the folder; on Unix it is durable only once the folder is synced.
    // Windows journals it with the file system, and has no call for it.
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        int fd = Open(dir, 0);
        if (fd < 0)
        {
            throw new IOException("the folder " + dir + " could not be opened to flush it (errno " + Marshal.GetLastPInvokeError() + ")");
        }
        try
        {
            // Some file systems cannot sync a folder (EINVAL); their renames are as durable as they get.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() != EInval)
            {
                throw new IOException("the folder " + dir + " could not be flushed (errno " + Marshal.GetLastPInvokeError() + ")");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
