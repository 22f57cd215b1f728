/*
 * Checks the shipped chapter data and its release timing through a real SaveSystem running in a
 * headless host. Each test builds a Store at a chosen UTC time, which loads the progress data, and
 * then reads the scanned chapters or moves the player's position and asks how long the next level
 * is locked. The first test covers the level files themselves, the other two the step from chapter
 * to chapter and the opening dates. Since the clock is handed in, results depend on the schedule
 * constants and not on the day of the run.
 */
using Game.Core;
using Game.Tests.Support;

namespace Content.Tests;

/// <summary>The shipped chapters as the progress store scans them, and the release schedule over them.</summary>
public class ShippedChapterTests
{
    private sealed class Store : IDisposable
    {
        public Store(DateTime utcNow)
        {
            // The manual clock with a zero offset makes local time equal UTC, so waits come out as
            // exact spans.
            Host = GameHost.Create(clock: new ManualClock(utcNow, TimeSpan.Zero));
            ChapterAssets.Register();
            Resources.Refresh();
            // The store keeps its shipped release settings: nothing here sets them.
            Save = new GameObject("SaveSystem").AddComponent<SaveSystem>();
            // The host steps once after the component is added and before LoadData; the tests rely
            // on the progress data this leaves behind.
            Host.Step();
            Save.LoadData();
        }

        public HeadlessHost Host { get; }

        public SaveSystem Save { get; }

        public SaveSystem.ProgressData P => Save.progressData!;

        /// <summary>
        /// Chapters count from 1 and levels within them from 0, so (1, 49) is the fiftieth level of
        /// chapter 1. Only these two fields are set; the global level is left as it was.
        /// </summary>
        public void Place(int chapter, int chapterLevel)
        {
            P.puzzleChapter = chapter;
            P.chapterLevel = chapterLevel;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheScanFindsBothFullStoryChaptersAndEveryLevelReadsBackOnce()
    {
        using var s = new Store(ReleaseSchedule.ReleaseDay);
        Assert.Equal(new[] { 50, 50 }, s.Save.puzzleChapters!.Select(c => c.levels.Count));
        Chapters zen = ChapterAssets.Load("SpecialChapters/ChapterZen")!;
        Chapters trench = ChapterAssets.Load("SpecialChapters/ChapterBL")!;
        Assert.True(zen.levels.Count >= 40);
        Assert.True(trench.levels.Count >= 20);

        var story = new Dictionary<string, string>();
        foreach (Chapters chapter in s.Save.puzzleChapters!.Concat(new[] { zen, trench }))
        {
            // The sum covers the levels of the chapters ahead of this one: 0 for chapter 1, 50 for
            // chapter 2. Zen and trench are not in the scanned list, so TakeWhile runs to its end
            // and allows them 100.
            Assert.True(chapter.starsRequired <= s.Save.puzzleChapters!.TakeWhile(c => c != chapter).Sum(c => c.levels.Count), chapter.chapterName + " asks for more stars than the levels before pay");
            foreach (TextAsset? asset in chapter.levels)
            {
                Assert.NotNull(asset);
                Assert.True(asset!.Bytes.Length > 0, asset.Name + " has no level file");
                SaveSystem.SaveData_Level level = SaveSystem.LevelFromBytes(asset.Bytes);
                Assert.NotEmpty(level.objects!);
                bool isStory = level.style is not (SaveSystem.SaveData_Level.styleType.ZEN or SaveSystem.SaveData_Level.styleType.BOTTOMLESS);
                Assert.Equal(isStory, asset.Name.StartsWith('c'));
                if (isStory)
                {
                    Assert.True(level.glimmets_left > 0, asset.Name + " has no drop budget");
                    Assert.True(level.for3_stars >= level.for2_stars && level.for2_stars >= level.for1_star, asset.Name + " star thresholds out of order");
                    // Only the objects go into the key, so two levels with the same layout collide
                    // even when their budgets or star thresholds differ. The dictionary spans both
                    // story chapters.
                    string key = Convert.ToBase64String(SaveSystem.LevelToBytes(new SaveSystem.SaveData_Level { objects = level.objects }));
                    Assert.False(story.TryGetValue(key, out string? twin), $"{asset.Name} is the same board as {twin}");
                    story[key] = asset.Name;
                }
                else
                {
                    // Works both ways: a bottomless level must belong to the trench chapter, and a
                    // Zen level must not.
                    Assert.Equal(level.style == SaveSystem.SaveData_Level.styleType.BOTTOMLESS, trench.levels.Contains(asset));
                }
            }
        }
        Assert.Contains(s.Save.puzzleChapters!.SelectMany(c => c.levels), l => SaveSystem.LevelFromBytes(l!.Bytes).difficulty == SaveSystem.SaveData_Level.difficultyType.HARD);
    }

    [Fact]
    public void ChapterOneLeadsIntoChapterTwoWhoseLastLevelWaitsForMore()
    {
        using var s = new Store(ReleaseSchedule.ReleaseDay);
        Assert.Equal(2, s.Save.maxChapter);

        s.Place(1, 49);
        s.Save.ProgressPuzzleLevel();
        Assert.Equal((2, 0, 50), (s.P.puzzleChapter, s.P.chapterLevel, s.P.level));
        Assert.Equal(TimeSpan.Zero, s.Save.TimeUntilNextLevel());
        // The first level of chapter 2 is no hard one, so the board takes the regular background
        // of global level 50: ((50 - 1) / 5) is odd, the second one.
        Assert.Equal("c02_l01", s.Save.GetLevelName(2, 0));
        s.Save.LoadLevel("c02_l01");
        Assert.NotEqual(SaveSystem.SaveData_Level.difficultyType.HARD, s.Save.levelSaveData.difficulty);

        s.Place(2, 49);
        s.Save.ProgressPuzzleLevel();
        // The position moves to chapter 3 although maxChapter is 2, and the wait there is a flat
        // 1000 days.
        Assert.Equal((3, 0), (s.P.puzzleChapter, s.P.chapterLevel));
        Assert.Equal(TimeSpan.FromDays(1000), s.Save.TimeUntilNextLevel());
    }

    [Fact]
    public void EveryLevelOfChapterTwoIsOpenOnReleaseDay()
    {
        Assert.True((ReleaseSchedule.ReleaseDay - ReleaseSchedule.ChapterStart).TotalDays >= 28);
        // The block disposes this store's host before the second store creates its own.
        using (var s = new Store(ReleaseSchedule.ReleaseDay))
        {
            for (int level = 0; level < 50; level++)
            {
                s.Place(2, level);
                Assert.True(s.Save.TimeUntilNextLevel() == TimeSpan.Zero, $"chapter 2 level {level + 1} waits {s.Save.TimeUntilNextLevel()}");
            }
        }
        // the day before the start nothing of the newest chapter is open yet
        using var early = new Store(ReleaseSchedule.ChapterStart.AddDays(-1));
        early.Place(2, 0);
        Assert.Equal(TimeSpan.FromDays(1), early.Save.TimeUntilNextLevel());
    }
}
