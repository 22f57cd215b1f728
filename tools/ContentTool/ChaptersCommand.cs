using System.Text;
using System.Text.Json;

namespace ContentTool;

/// <summary>
/// Writes the chapter assets: the two story chapters, the Zen chapter and the trench chapter, each
/// listing its level files in play order. A chapter's name is a localisation term.
/// </summary>
public sealed class ChaptersCommand : IContentCommand
{
    public string Name => "chapters";

    public string Description => "chapter assets in Resources/Chapters and Resources/SpecialChapters";

    public const int StoryLevels = 50;

    /// <summary>Stars a chapter asks for: at most what the chapters before pay, one star per won level.</summary>
    public static readonly (string Path, string Term, int Stars, Func<IEnumerable<string>> Levels)[] Chapters =
    {
        ("Chapters/Chapter01", "CHAPTER_NAME_01", 0, () => Story(1)),
        ("Chapters/Chapter02", "CHAPTER_NAME_02", 40, () => Story(2)),
        ("SpecialChapters/ChapterZen", "CHAPTER_NAME_ZEN", 0, () => Numbered("zen_", LevelGenCommand.ZenCount)),
        ("SpecialChapters/ChapterBL", "CHAPTER_NAME_BL", 0, () => Numbered("trench_", LevelGenCommand.TrenchCount)),
    };

    private static IEnumerable<string> Story(int chapter) => Enumerable.Range(1, StoryLevels).Select(l => $"c{chapter:00}_l{l:00}");

    private static IEnumerable<string> Numbered(string prefix, int count) => Enumerable.Range(1, count).Select(i => $"{prefix}{i:00}");

    public int Run(RepoPaths paths, bool check, string[] args)
    {
        int stale = 0;
        foreach ((string path, string term, int stars, Func<IEnumerable<string>> levels) in Chapters)
        {
            string[] names = levels().ToArray();
            foreach (string n in names)
            {
                if (!File.Exists(Path.Combine(paths.Sources, "Levels", n + ".txt")))
                {
                    Console.Error.WriteLine(path + " lists " + n + ", which has no source");
                    stale++;
                }
            }
            var json = new StringBuilder();
            json.Append("{\n  \"chapterName\": ").Append(JsonSerializer.Serialize(term)).Append(",\n  \"levels\": [\n");
            json.Append(string.Join(",\n", names.Select(n => "    " + JsonSerializer.Serialize(n))));
            json.Append("\n  ],\n  \"starsRequired\": ").Append(stars).Append("\n}\n");
            string target = Path.Combine(paths.Resources, path + ".json");
            if (GeneratedFile.Sync(paths, target, Encoding.UTF8.GetBytes(json.ToString()), check))
            {
                stale++;
            }
        }
        return stale == 0 ? 0 : 1;
    }
}
