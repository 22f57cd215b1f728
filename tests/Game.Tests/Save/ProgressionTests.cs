/*
 * Drives the story position of the save system: winning, rereading the chapters, the wait for the
 * next level, played flags, and the daily draw of a level and its resource. Each test registers
 * chapters with chosen level counts, puts the player at a position, makes one or more calls on the
 * store, then compares the live record, the log or the file on disk. Chapters count from 1 and
 * levels within a chapter from 0, while level asset names and log lines count levels from 1.
 * Chapters and maxChapter have to be in place before the load or reread, because that is when a
 * position is checked against them.
 */
using Game.Core;
using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>Moving through the story levels, the release schedule and the daily gallery-mode level.</summary>
public class ProgressionTests
{
    /// <summary>
    /// Registers the chapters before LoadData so that the load finds them. No save file exists yet,
    /// so the load falls back to fresh progress and progressData is not null afterwards. The caller
    /// owns the fixture and disposes it.
    /// </summary>
    private static SaveFixture WithChapters(int maxChapter, params int[] levelCounts)
    {
        var f = new SaveFixture();
        f.RegisterChapters(levelCounts);
        f.Save.maxChapter = maxChapter;
        f.Save.LoadData();
        return f;
    }

    /// <summary>
    /// Writes only the two position fields. The overall level number stays stale until a later
    /// call, such as ProgressPuzzleLevel or ReadPuzzleChapterData, works it out again.
    /// </summary>
    private static void Place(SaveSystem save, int chapter, int chapterLevel)
    {
        save.progressData!.puzzleChapter = chapter;
        save.progressData.chapterLevel = chapterLevel;
    }

    /// <summary>
    /// Index 49 is the last of 50 levels, so a win in chapter 3 goes to chapter 4, level 0, with 3
    /// * 50 = 150 levels behind it. From index 10 the win gives 2 * 50 + 11 = 111. Finishing
    /// chapter 5, the newest open one, still moves on to 6, but the 60-level chapter 7 holds the
    /// player at index 59, overall 359.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 49, 4, 0, 150)]
    [InlineData(5, 3, 10, 3, 11, 111)]
    [InlineData(7, 7, 59, 7, 59, 359)]
    [InlineData(5, 5, 49, 6, 0, 250)]
    public void WinningMovesThePositionOn(int maxChapter, int chapter, int chapterLevel, int toChapter, int toLevel, int overall)
    {
        int[] counts = { 50, 50, 50, 50, 50, 50, 60 };
        using var f = WithChapters(maxChapter, counts);
        Place(f.Save, chapter, chapterLevel);
        // A nonzero counter, so the 0 expected below shows that a win clears it.
        f.Save.progressData!.tryCounter = 4;

        f.Save.ProgressPuzzleLevel();

        Assert.Equal((toChapter, toLevel, overall, 0), (f.Save.progressData.puzzleChapter, f.Save.progressData.chapterLevel, f.Save.progressData.level, f.Save.progressData.tryCounter));
        Assert.Contains("Chapter=" + toChapter + " ChapterLevel=" + (toLevel + 1) + " -> Level=" + (overall + 1), f.Host.Log);
    }

    [Fact]
    public void ACompleteNewestChapterLetsThePlayerPass()
    {
        // Chapter 7 has 80 levels here, and a win at its last index, 79, passes to chapter 8. With
        // 60 levels the same win at the last index leaves the position where it was.
        using var f = WithChapters(7, 50, 50, 50, 50, 50, 50, 80);
        Place(f.Save, 7, 79);
        f.Save.ProgressPuzzleLevel();
        Assert.Equal((8, 0), (f.Save.progressData!.puzzleChapter, f.Save.progressData.chapterLevel));
    }

    [Theory]
    [InlineData(7, 25)]
    [InlineData(7, 0)]
    [InlineData(6, 3)]
    [InlineData(6, 9)]
    public void APositionPastTheOpenChaptersIsHeldAtTheNewest(int chapter, int chapterLevel)
    {
        // Chapters 6 and 7 are registered but lie beyond maxChapter, so having the asset does not
        // open a chapter. The position falls back to the start of chapter 5, with four chapters of
        // 10 behind it, hence 40.
        using var f = new SaveFixture();
        f.RegisterChapters(10, 10, 10, 10, 10, 10, 10);
        f.Save.maxChapter = 5;
        f.Save.progressData = NewProgress();
        Place(f.Save, chapter, chapterLevel);
        f.Save.ReadPuzzleChapterData();

        Assert.Equal((5, 0, 40), (f.Save.progressData.puzzleChapter, f.Save.progressData.chapterLevel, f.Save.progressData.level));
    }

    /// <summary>
    /// Chapter 2, level 0 with maxChapter 1 is where a win on the last open level leaves the
    /// player. Rereading must keep it, or a finished chapter would start over; only positions
    /// further on are pulled back.
    /// </summary>
    [Fact]
    public void TheFinishedNewestChapterPositionStays()
    {
        using var f = new SaveFixture();
        f.RegisterChapters(10, 10);
        f.Save.maxChapter = 1;
        f.Save.progressData = NewProgress();
        Place(f.Save, 2, 0);
        f.Save.ReadPuzzleChapterData();
        Assert.Equal(2, f.Save.progressData.puzzleChapter);
    }

    // Now is 10 March 12:00 local; the newest chapter opens on 1 March.
    [Theory]
    [InlineData(5, 5, 25, 60, 4 * 24 + 12)]
    [InlineData(5, 5, 19, 60, 0)]
    [InlineData(5, 5, 7, 8, 1000 * 24)]
    [InlineData(5, 5, 8, 10, 0)]
    [InlineData(5, 3, 40, 60, 0)]
    [InlineData(5, 6, 0, 60, 1000 * 24)]
    [InlineData(7, 8, 0, 60, 1000 * 24)]
    [InlineData(5, 5, int.MaxValue, 60, 1000 * 24)]
    [InlineData(5, 5, int.MinValue, 60, 1000 * 24)]
    public void TheWaitForTheNextLevel(int maxChapter, int chapter, int chapterLevel, int newestCount, int hours)
    {
        // 11:00 UTC plus the one-hour offset gives local noon. In the first row the wait of 4 * 24
        // + 12 = 108 hours ends at local midnight on 15 March, fourteen days after the chapter
        // opened.
        using var f = new SaveFixture(new DateTime(2026, 3, 10, 11, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(1));
        f.Host.ExpectError("is out of range; no level to play");
        var counts = Enumerable.Repeat(50, maxChapter).ToArray();
        // Only the newest chapter gets the row's count; the older ones keep 50. The 1000-day
        // answer covers positions past the open chapters and indexes out of range, and also index
        // 7 of an 8-level newest chapter, while index 8 of 10 waits zero hours.
        counts[^1] = newestCount;
        f.RegisterChapters(counts);
        f.Save.maxChapter = maxChapter;
        f.Save.chapterStartDateYear = 2026;
        f.Save.chapterStartDateMonth = 3;
        f.Save.chapterStartDateDay = 1;
        f.Save.LoadData();
        Place(f.Save, chapter, chapterLevel);

        Assert.Equal(TimeSpan.FromHours(hours), f.Save.TimeUntilNextLevel());
    }

    [Fact]
    public void PlayedFlagsFollowTheChaptersAndRefusePlacesOutsideThem()
    {
        using var f = WithChapters(2, 3, 2);
        // Two flags too many for a chapter of three levels. The list is still five long after the
        // reread, so reading the chapters does not cut flags off.
        f.Save.progressData!.levelPlayedAlready![0].AddRange(new[] { true, true });
        f.Save.ReadPuzzleChapterData();
        Assert.Equal(new[] { 5, 2 }, f.Save.progressData.levelPlayedAlready.Select(l => l.Count));

        // The chapter argument counts from 1 and the level from 0, so (2, 1) sets entry [1][1].
        // Chapter 1 now holds five flags, which makes 5 the first index refused; refused calls log
        // a line and do not throw.
        f.Save.SetLevelPlayedAlready(2, 1);
        f.Save.SetLevelPlayedAlready(3, 0);
        f.Save.SetLevelPlayedAlready(1, 5);
        f.Save.SetLevelPlayedAlready(0, 0);

        Assert.True(f.Save.progressData.levelPlayedAlready[1][1]);
        Assert.Contains("Level Played Already wrong chapter: 3", f.Host.Log);
        Assert.Contains("Level Played Already wrong chapter: 0", f.Host.Log);
        Assert.Contains("Level Played Already wrong level: 5", f.Host.Log);
    }

    [Fact]
    public void TheDailyLevelIsDrawnOnceADayFromPassedLevelsUnlessForced()
    {
        using var f = WithChapters(2, 3, 3);
        f.Save.RandomSource = new Random(3);
        // At chapter 2, index 1, the passed levels are the three of chapter 1 and the first of
        // chapter 2, which gives the four names expected below.
        Place(f.Save, 2, 1);

        f.Save.SetVurezaLevel(false, "");
        string first = f.Save.progressData!.currentVurezaLevel!;
        Assert.Contains(first, new[] { "t1_1", "t1_2", "t1_3", "t2_1" });
        Assert.Equal(new DateTime(2026, 3, 10), f.Save.progressData.vurezaLevelGenerated);
        Assert.Equal(1, f.Count("Set Vureza Level and Reward"));
        Assert.Equal(first, f.Save.GetProgressDataFromDisk()!.currentVurezaLevel);

        // The second unforced call on the same day must not draw again, so the log line still
        // appears once.
        f.Save.SetVurezaLevel(false, "");
        Assert.Equal(1, f.Count("Set Vureza Level and Reward"));

        // Forced calls draw each time. Forty draws from four levels with a fixed seed reach all of
        // them repeatably, and none outside the passed set.
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            f.Save.SetVurezaLevel(true, null);
            seen.Add(f.Save.progressData.currentVurezaLevel!);
        }
        Assert.Equal(new[] { "t1_1", "t1_2", "t1_3", "t2_1" }, seen.Order());

        f.Clock.Advance(TimeSpan.FromDays(1));
        f.Save.SetVurezaLevel(false, "");
        Assert.Equal(new DateTime(2026, 3, 11), f.Save.progressData.vurezaLevelGenerated);
    }

    /// <summary>
    /// The skip text lists resources already offered, each followed by a comma. With wood and stone
    /// listed only crystal is left; once all three are listed, the full set is offered again.
    /// </summary>
    [Theory]
    [InlineData("wood,stone,", new[] { "crystal" }, 1)]
    [InlineData("wood,stone,crystal,", new[] { "crystal", "stone", "wood" }, 3)]
    [InlineData("", new[] { "crystal", "stone", "wood" }, 3)]
    public void ARerollOffersTheResourcesNotYetOffered(string skip, string[] offered, int count)
    {
        using var f = WithChapters(1, 3);
        Place(f.Save, 1, 2);
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            f.Save.SetVurezaLevel(true, skip);
            seen.Add(f.Save.progressData!.currentVurezaResource!);
        }
        Assert.Equal(offered, seen.Order());
        Assert.Contains("resoptions:" + count, f.Host.Log);
        Assert.False(f.Save.progressData!.isVurezaCompleted);
    }

    [Fact]
    public void TheRewardAmountFollowsTheShippedLevelDifficulty()
    {
        using var f = WithChapters(1, 1);
        // The fixture's chapter levels hold no bytes, so the difficulty has to come from this
        // separate asset under Levels/. With a single level in the chapter the draw can only pick
        // t1_1.
        f.Register("Levels/t1_1", new TextAsset("t1_1", LevelToBytes(new SaveData_Level { difficulty = SaveData_Level.difficultyType.HARD })));
        Place(f.Save, 1, 1);
        f.Save.progressData!.currentVurezaAmount = 2;

        f.Save.SetVurezaLevel(true, "");
        Assert.Equal(5, f.Save.progressData.currentVurezaAmount);
    }

    [Fact]
    public void WithNoPassedLevelNothingIsChosenOrSaved()
    {
        using var f = WithChapters(1, 3);
        Place(f.Save, 1, 0);
        // Set in memory only. The live value staying the same shows nothing was drawn, and its
        // absence from the file shows nothing was saved.
        f.Save.progressData!.currentVurezaLevel = "before";
        f.Save.SetVurezaLevel(true, "");
        Assert.Equal("before", f.Save.progressData.currentVurezaLevel);
        Assert.Equal("", f.Save.GetProgressDataFromDisk()!.currentVurezaLevel);
    }
}
