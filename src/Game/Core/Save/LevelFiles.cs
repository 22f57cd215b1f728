using Platform.Serialization;

namespace Game.Core;

/// <summary>
/// The one reader of level files. A level named N is the editor's working copy
/// "Resources/Levels/N.bytes" in the application's own folder when there is one, else the shipped
/// level "Levels/N" among the resources. The board, the progress store, the developer scenes and
/// the content tool all read levels here, so they agree on which file a name means and on what
/// counts as readable.
/// </summary>
public static class LevelFiles
{
    // The board is a few tens of units across and a trench descends a few hundred; anything far
    // beyond that is a damaged number, and the physics would crawl on it.
    private const float MaxCoordinate = 10_000f;
    private const float MaxRotation = 36_000f;
    private const float MaxScale = 100f;

    /// <summary>The folder of the level editor's working copies: "Resources/Levels" in the application's folder.</summary>
    public static string WorkingFolder => Path.Combine(ApplicationFolder.Path, "Resources", "Levels");

    /// <summary>The working copy of a level: its name + ".bytes" in <see cref="WorkingFolder"/>.</summary>
    public static string WorkingCopyPath(string levelName) => Path.Combine(WorkingFolder, levelName + ".bytes");

    /// <summary>The folder of level snapshots: "Resources/Levels/Snapshots", beside the working copies.</summary>
    public static string SnapshotFolder => Path.Combine(WorkingFolder, "Snapshots");

    /// <summary>The snapshot picture of a level: its name + ".png" in <see cref="SnapshotFolder"/>; null when the name is not plain.</summary>
    public static string? SnapshotPath(string levelName)
        => SaveSystem.IsPlainName(levelName, "level") ? Path.Combine(SnapshotFolder, levelName + ".png") : null;

    /// <summary>Whether a level of that name has a file at all (working copy or shipped), without reading it.</summary>
    public static bool Exists(string levelName)
        => SaveSystem.IsPlainName(levelName, "level")
            && (File.Exists(WorkingCopyPath(levelName)) || Shipped(levelName) != null);

    /// <summary>The level's file as a text asset: the working copy when there is one, else the shipped level; null when it has neither.</summary>
    public static TextAsset? Asset(string levelName)
    {
        if (!SaveSystem.IsPlainName(levelName, "level"))
        {
            return null;
        }
        string copy = WorkingCopyPath(levelName);
        return File.Exists(copy) ? new TextAsset(levelName, File.ReadAllBytes(copy)) : Shipped(levelName);
    }

    /// <summary>
    /// Reads level N (working copy, else shipped). Null, with one error line, when the name is not
    /// plain, the level has no file or its file cannot be read.
    /// </summary>
    public static SaveSystem.SaveData_Level? Read(string levelName)
    {
        if (!SaveSystem.IsPlainName(levelName, "level"))
        {
            return null;
        }
        string copy = WorkingCopyPath(levelName);
        try
        {
            if (File.Exists(copy))
            {
                return FromBytes(File.ReadAllBytes(copy));
            }
            if (Shipped(levelName) is { } shipped)
            {
                return FromBytes(shipped.Bytes);
            }
            Debug.LogError("Level file not found: " + levelName);
        }
        catch (Exception e) when (e is ObjectStreamException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Level file " + levelName + " could not be read: " + e.Message);
        }
        return null;
    }

    /// <summary>Reads the shipped level only (never a working copy); null with a log line when it is missing or unreadable.</summary>
    public static SaveSystem.SaveData_Level? ReadShipped(string levelName)
    {
        TextAsset? asset = SaveSystem.IsPlainName(levelName, "level") ? Shipped(levelName) : null;
        if (asset == null)
        {
            Debug.LogWarning("Level file not found: Levels/" + levelName);
            return null;
        }
        try
        {
            return FromBytes(asset.Bytes);
        }
        catch (ObjectStreamException e)
        {
            Debug.LogError("Level file Levels/" + levelName + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A level record from the bytes of a level file. Throws <see cref="ObjectStreamException"/>
    /// when they are not one, or when a placed object's position, rotation or scale is not a sane
    /// finite number (the message names the field).
    /// </summary>
    public static SaveSystem.SaveData_Level FromBytes(ReadOnlySpan<byte> bytes)
    {
        SaveSystem.SaveData_Level level = ObjectStreamReader.Read<SaveSystem.SaveData_Level>(bytes, SaveSystem.FileLayout);
        Check(level);
        return level;
    }

    /// <summary>
    /// Refuses a record the game has no meaning for: a difficulty, style or object type its
    /// enumeration lacks, a missing entry in the object list, or a placed object with a non-finite
    /// or absurd position, rotation or scale, or a non-finite tile parameter. A finite tile
    /// parameter is the tile's own to judge (the moving platform refuses a bad path).
    /// </summary>
    public static void Check(SaveSystem.SaveData_Level level)
    {
        Defined(level.difficulty, "difficulty");
        Defined(level.style, "style");
        List<SaveSystem.SaveObject>? objects = level.objects;
        if (objects == null)
        {
            return;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            // The reader leaves an entry null when the file holds the null record there.
            if (objects[i] is not SaveSystem.SaveObject o)
            {
                throw new ObjectStreamException("objects[" + i + "] is missing (a null entry)");
            }
            Defined(o.type, "objects[" + i + "].type");
            Sane(o.x, MaxCoordinate, i, "x");
            Sane(o.y, MaxCoordinate, i, "y");
            Sane(o.rotation, MaxRotation, i, "rotation");
            Sane(o.mirror, MaxScale, i, "mirror");
            // Only a number that is no number at all is the file's fault; a large one is the
            // tile's to judge (the moving platform cuts a long path short).
            if (!float.IsFinite(o.TileValue))
            {
                throw new ObjectStreamException("objects[" + i + "].TileValue is " + o.TileValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not a finite number");
            }
        }
    }

    private static void Defined<T>(T value, string field)
        where T : struct, Enum
    {
        if (!Enum.IsDefined(value))
        {
            throw new ObjectStreamException(field + " is " + Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not a " + typeof(T).Name + " value");
        }
    }

    private static void Sane(float value, float limit, int index, string field)
    {
        if (!float.IsFinite(value) || Math.Abs(value) > limit)
        {
            throw new ObjectStreamException("objects[" + index + "]." + field + " is " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", outside ±" + limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static TextAsset? Shipped(string levelName)
        => Resources.Load<TextAsset>("Levels/" + levelName) is { Bytes.Length: > 0 } asset ? asset : null;
}
