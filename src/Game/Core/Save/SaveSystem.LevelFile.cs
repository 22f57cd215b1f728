using System.Globalization;
using Platform.Serialization;

namespace Game.Core;

public partial class SaveSystem
{
    /// <summary>The folder of the level editor's working copies: "Resources/Levels" in the application's own folder.</summary>
    public static string LevelWorkingFolder => LevelFiles.WorkingFolder;

    /// <summary>The working copy of a level: its name + ".bytes" in <see cref="LevelWorkingFolder"/>.</summary>
    public static string LevelWorkingCopyPath(string levelName) => LevelFiles.WorkingCopyPath(levelName);

    /// <summary>A level record as the bytes of a level file.</summary>
    public static byte[] LevelToBytes(SaveData_Level level) => ObjectStreamWriter.ToBytes(level, FileLayout);

    /// <summary>Reads a level record from level-file bytes; throws <see cref="ObjectStreamException"/> when they are not one.</summary>
    public static SaveData_Level LevelFromBytes(ReadOnlySpan<byte> bytes) => LevelFiles.FromBytes(bytes);

    /// <summary>Writes a level file at a path (the content tool writes the shipped levels with it).</summary>
    public static void WriteLevelFile(SaveData_Level level, string path) => AtomicFile.WriteAllBytes(path, LevelToBytes(level));

    /// <summary>Reads a level file; throws <see cref="ObjectStreamException"/> or an I/O exception when it cannot.</summary>
    public static SaveData_Level ReadLevelFile(string path) => LevelFromBytes(File.ReadAllBytes(path));

    /// <summary>
    /// Reads level N into <see cref="levelSaveData"/>: the editor's working copy when there is one,
    /// else the shipped level "Levels/N". When neither can be read the record stays as it was and
    /// the result is false; callers must not build from it then.
    /// </summary>
    public bool LoadLevel(string levelName)
    {
        SaveData_Level? read = LevelFiles.Read(levelName);
        if (read == null)
        {
            return false;
        }
        levelSaveData = read;
        return true;
    }

    /// <summary>Writes <see cref="levelSaveData"/> as the working copy of level N, keeping the copy it replaces as a time-stamped backup.</summary>
    public bool SaveLevel(string levelName)
    {
        if (!IsPlainName(levelName, "level"))
        {
            return false;
        }
        string copy = LevelWorkingCopyPath(levelName);
        try
        {
            Directory.CreateDirectory(LevelWorkingFolder);
            if (File.Exists(copy))
            {
                File.Move(copy, FreeBackupPath(levelName, GetCurrentDateTime()));
            }
            WriteLevelFile(levelSaveData, copy);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Level " + levelName + " could not be saved: " + e.Message);
            return false;
        }
    }

    // N.backupYYYYMMDDhhmmss; a second save within the same second gets "-1", "-2"... after it.
    private static string FreeBackupPath(string levelName, DateTime localNow)
    {
        string stamp = localNow.Year.ToString(CultureInfo.InvariantCulture) + localNow.ToString("MMddHHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(LevelWorkingFolder, levelName + ".backup" + stamp);
        for (int n = 1; File.Exists(path); n++)
        {
            path = Path.Combine(LevelWorkingFolder, levelName + ".backup" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture));
        }
        return path;
    }

    /// <summary>
    /// Names that come from records, chapter assets or the editor become file and resource paths,
    /// so only plain names are accepted: no separators, no "..", nothing rooted, no invalid characters.
    /// </summary>
    public static bool IsPlainName(string? name, string what = "name")
    {
        bool plain = IsPlainNameQuiet(name);
        if (!plain)
        {
            Debug.LogError("Refused " + what + " name: \"" + name + "\"");
        }
        return plain;
    }

    /// <summary>The same rule as <see cref="IsPlainName"/> without the log line, for a name that is still being typed.</summary>
    public static bool IsPlainNameQuiet(string? name)
    {
        return !string.IsNullOrWhiteSpace(name)
            && name != "." && !name.Contains("..", StringComparison.Ordinal)
            && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            && !Path.IsPathRooted(name)
            && name.Trim() == name;
    }
}
