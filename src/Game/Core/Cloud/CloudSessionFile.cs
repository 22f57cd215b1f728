/*
 * Keeps one cloud session as a JSON file in the folder the caller names, with nothing held in
 * memory between calls. CloudAuth loads it on the first read of the current user and on renewal,
 * saves it when a call yields a new session, and deletes it on sign-out, account deletion or a
 * refused renewal. Save swaps the finished file in by a rename, so Load does not meet a
 * half-written one.
 */
using System.Text.Json;
using Cloud.Client;

namespace Game.Core;

/// <summary>
/// The device's current-user session: the only cloud state in the device's data folder. It holds
/// the user's token, so it is written owner-only and never logged.
/// </summary>
internal static class CloudSessionFile
{
    public const string FileName = "cloud_session.json";

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    public static CloudSession? Load(string dataDir)
    {
        string path = PathIn(dataDir);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            // The limit is 65,536 bytes; one byte more is refused before any text is read, through
            // the same catch as broken JSON.
            if (new FileInfo(path).Length > 64 * 1024)
            {
                throw new JsonException("too large");
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            return CloudJson.ReadSession(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // Once the bad file is out of the way, the next Load takes the missing-file path and
            // returns null without a warning.
            string aside = AtomicFile.MoveAside(path);
            Debug.LogWarning($"Firebase: the kept cloud session could not be read and was moved to {Path.GetFileName(aside)}; signing in anew");
            return null;
        }
    }

    public static void Save(string dataDir, CloudSession session)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            CloudJson.WriteSession(w, session);
        }
        string path = PathIn(dataDir);
        Directory.CreateDirectory(dataDir);
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var f = new FileStream(temp, options))
        {
            f.Write(stream.ToArray());
            // Forces the bytes to disk before the rename gives them the real name.
            f.Flush(true);
        }
        if (!OperatingSystem.IsWindows())
        {
            // UnixCreateMode applies only when the file is created; a leftover temp file keeps its
            // old mode, so the mode is set again before the rename.
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void Delete(string dataDir)
    {
        string path = PathIn(dataDir);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
