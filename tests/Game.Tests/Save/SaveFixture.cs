using Game.Core;
using Game.Tests.Support;

namespace Game.Tests.Save;

/// <summary>A headless engine with a progress store in a scene, a manual clock and resources a test may add.</summary>
public sealed class SaveFixture : IDisposable
{
    public SaveFixture(DateTime? utcNow = null, TimeSpan? localOffset = null)
    {
        Clock = new ManualClock(utcNow ?? new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), localOffset ?? TimeSpan.Zero);
        Host = GameHost.Create(clock: Clock);
        ChapterAssets.Register();
        Save = new GameObject("SaveSystem").AddComponent<SaveSystem>();
        Save.maxChapter = 1;
        Save.chapterStartDateYear = 2026;
        Save.chapterStartDateMonth = 1;
        Save.chapterStartDateDay = 1;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public SaveSystem Save { get; }

    public string SavePath => SaveSystem.SaveFilePath;

    /// <summary>Puts an asset among the resources for this test only.</summary>
    public void Register(string path, object asset)
    {
        Resources.Register(path, asset);
    }

    public void RegisterTable(string name, string text) => Register(name, new TextAsset(name, text));

    /// <summary>Story chapters 1..n with the given level counts, named "tN_L".</summary>
    public void RegisterChapters(params int[] levelCounts)
    {
        for (int i = 0; i < levelCounts.Length; i++)
        {
            int chapter = i + 1;
            Register(SaveSystem.ChapterPath(chapter), MakeChapter("t" + chapter, levelCounts[i]));
        }
    }

    public static Chapters MakeChapter(string prefix, int levels) => new()
    {
        chapterName = prefix,
        levels = Enumerable.Range(1, levels).Select(l => (TextAsset?)new TextAsset(prefix + "_" + l, Array.Empty<byte>())).ToList(),
    };

    public int Count(string line) => Host.Log.Count(l => l == line);

    public void Dispose()
    {
        Host.Dispose();
    }
}
