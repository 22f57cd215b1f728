using System.Text.Json;

namespace Game.Core;

/// <summary>
/// Loads chapter assets: JSON files with the fields of <see cref="Chapters"/>, whose "levels" are
/// level names. Each name becomes the level's text asset "Levels/" + name (or the editor's working
/// copy of it). A name whose level has no file is logged and left out, so play never reaches a level
/// that cannot be built.
/// </summary>
public static class ChapterAssets
{
    private static readonly object Gate = new();
    [ProcessWide("the loaders it adds are code, the same for every engine run")]
    private static bool _registered;

    [ContentRegistration]
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
            Resources.RegisterLoader<Chapters>((path, file) => Path.GetExtension(file) == ".json" ? Parse(path, File.ReadAllText(file)) : null);
        }
    }

    /// <summary>The chapter asset at a resource path, or null when there is none or it cannot be read.</summary>
    public static Chapters? Load(string path)
    {
        Register();
        return Resources.Load<Chapters>(path);
    }

    /// <summary>Reads a chapter asset's JSON; null (with a log line) when it is not one.</summary>
    public static Chapters? Parse(string path, string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            var chapter = new Chapters();
            if (root.TryGetProperty(nameof(Chapters.chapterName), out JsonElement name) && name.ValueKind == JsonValueKind.String)
            {
                chapter.chapterName = name.GetString();
            }
            if (root.TryGetProperty(nameof(Chapters.starsRequired), out JsonElement stars) && stars.ValueKind == JsonValueKind.Number)
            {
                chapter.starsRequired = stars.GetInt32();
            }
            if (root.TryGetProperty(nameof(Chapters.levels), out JsonElement levels) && levels.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement entry in levels.EnumerateArray())
                {
                    string? level = entry.ValueKind == JsonValueKind.String ? entry.GetString() : null;
                    if (string.IsNullOrEmpty(level))
                    {
                        Debug.LogError("Chapter asset " + path + " has an empty level entry; it is left out");
                        continue;
                    }
                    if (!SaveSystem.IsPlainName(level, "level"))
                    {
                        continue;
                    }
                    TextAsset? asset = LevelFiles.Asset(level);
                    if (asset == null)
                    {
                        Debug.LogError("Chapter asset " + path + " lists the level \"" + level + "\", which has no level file; it is left out");
                        continue;
                    }
                    chapter.levels.Add(asset);
                }
            }
            return chapter;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError("Chapter asset " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
