using System.Buffers.Binary;
using Platform.UI;

namespace Game.Tools;

/// <summary>
/// The snapshot picture of a level for the jump-to-level menu: the editor's snapshot beside the
/// working copies when there is one, else the picture shipped among the resources
/// ("Levels/Snapshots/" + name). Pictures read from the folder are kept while their file is
/// unchanged, so reopening the menu does not decode them all again.
/// </summary>
public static class SnapshotPictures
{
    // A snapshot is a few hundred pixels a side; a file far beyond that is not one of ours.
    private const int MaxSide = 2048;
    private const long MaxFileBytes = 16L << 20;

    private sealed class RunState
    {
        public readonly Dictionary<string, (DateTime Written, UISprite? Picture)> Read = new(StringComparer.Ordinal);
    }

    private static RunState S => Engine.Current.State<RunState>();

    /// <summary>The level's picture, or null when it has none (the row's picture stays empty).</summary>
    public static UISprite? For(string levelName)
    {
        if (string.IsNullOrEmpty(levelName))
        {
            return null;
        }
        if (LevelFiles.SnapshotPath(levelName) is { } path && File.Exists(path))
        {
            return FromFile(path);
        }
        Texture2D? shipped = Resources.Load<Texture2D>("Levels/Snapshots/" + levelName);
        return shipped == null ? null : (UISprite)shipped;
    }

    private static UISprite? FromFile(string path)
    {
        DateTime written;
        try
        {
            written = File.GetLastWriteTimeUtc(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (S.Read.TryGetValue(path, out var known) && known.Written == written)
        {
            return known.Picture;
        }
        UISprite? picture = Decode(path);
        S.Read[path] = (written, picture);
        return picture;
    }

    private static UISprite? Decode(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                Debug.LogError("Snapshot " + path + " is too large to be a snapshot; left out");
                return null;
            }
            byte[] data = File.ReadAllBytes(path);
            // the header's size first: a crafted file must not make us decode a giant picture
            if (data.Length < 24 || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)) is 0 or > MaxSide
                || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)) is 0 or > MaxSide)
            {
                Debug.LogError("Snapshot " + path + " is not a snapshot picture; left out");
                return null;
            }
            return Png.Decode(data, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError("Snapshot " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
