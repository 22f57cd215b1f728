using System.Globalization;

namespace Game.Core;

public partial class SaveSystem
{
    /// <summary>The wait that means no level is left to play.</summary>
    public static readonly TimeSpan NoLevelWait = TimeSpan.FromDays(1000);

    /// <summary>Levels that make a newest chapter complete.</summary>
    public static int ChapterFullSize(int chapter) => chapter <= 6 ? 50 : chapter == 7 ? 80 : 100;

    // The rules take maxChapter to name a chapter found; a scene value outside that is pulled in.
    private int NewestChapter => Math.Clamp(maxChapter, 1, Math.Max(1, puzzleChapters?.Count ?? 0));

    private int ChapterLevelCount(int chapter)
        => puzzleChapters != null && chapter >= 1 && chapter <= puzzleChapters.Count ? puzzleChapters[chapter - 1].levels.Count : 0;

    private int LevelsBefore(int chapter)
    {
        int sum = 0;
        for (int c = 1; c < chapter; c++)
        {
            sum += ChapterLevelCount(c);
        }
        return sum;
    }

    /// <summary>Moves the story position on by one level after a won or skipped level. Does not save.</summary>
    public void ProgressPuzzleLevel()
    {
        Debug.Log("Progress Puzzle Level");
        ProgressData? p = progressData;
        if (p == null)
        {
            return;
        }
        int n = ChapterLevelCount(p.puzzleChapter);
        if (n == 0)
        {
            Debug.LogError("Progress Puzzle Level: chapter " + p.puzzleChapter.ToString(CultureInfo.InvariantCulture) + " was not found; the position stays");
            return;
        }
        if (p.chapterLevel + 1 >= n)
        {
            if (p.puzzleChapter != NewestChapter || n >= ChapterFullSize(p.puzzleChapter))
            {
                p.chapterLevel = 0;
                p.puzzleChapter++;
            }
        }
        else
        {
            p.chapterLevel++;
        }
        p.level = LevelsBefore(p.puzzleChapter) + p.chapterLevel;
        p.tryCounter = 0;
        Debug.Log("Chapter=" + p.puzzleChapter + " ChapterLevel=" + (p.chapterLevel + 1) + " -> Level=" + (p.level + 1));
    }

    /// <summary>Gives every chapter found a list of played flags at least as long as the chapter.</summary>
    public void SetAlreadyPlayedBools()
    {
        if (progressData == null || puzzleChapters == null)
        {
            return;
        }
        List<List<bool>> flags = progressData.levelPlayedAlready ??= new List<List<bool>>();
        for (int i = 0; i < puzzleChapters.Count; i++)
        {
            int count = puzzleChapters[i].levels.Count;
            if (i == flags.Count)
            {
                flags.Add(Enumerable.Repeat(false, count).ToList());
                continue;
            }
            // A list lost from a damaged record is started again rather than failing the scan.
            List<bool> list = flags[i] ??= new List<bool>();
            while (list.Count < count)
            {
                list.Add(false);
            }
        }
    }

    /// <summary>Sets the played flag of a level (chapter from 1, level from 0). Does not save.</summary>
    public void SetLevelPlayedAlready(int chapter, int level)
    {
        List<List<bool>>? flags = progressData?.levelPlayedAlready;
        if (flags == null || chapter < 1 || chapter > flags.Count)
        {
            Debug.Log("Level Played Already wrong chapter: " + chapter);
            return;
        }
        List<bool>? list = flags[chapter - 1];
        if (list == null || level < 0 || level >= list.Count)
        {
            Debug.Log("Level Played Already wrong level: " + level);
            return;
        }
        list[level] = true;
    }

    // A record that points past the open chapters is held at the start of the newest one.
    private void ClampChapter()
    {
        ProgressData? p = progressData;
        if (p == null)
        {
            return;
        }
        int max = NewestChapter;
        if (p.puzzleChapter > max + 1 || (p.puzzleChapter == max + 1 && p.chapterLevel > 0))
        {
            p.puzzleChapter = max;
            p.chapterLevel = 0;
            p.level = LevelsBefore(max);
        }
    }

    /// <summary>Zero when the next story level may be played, the wait while it is not released yet, 1000 days when none is left.</summary>
    public TimeSpan TimeUntilNextLevel()
    {
        ProgressData? p = progressData;
        int found = puzzleChapters?.Count ?? 0;
        if (p == null || p.puzzleChapter > found)
        {
            return NoLevelWait;
        }
        int max = NewestChapter;
        if (p.puzzleChapter == max)
        {
            DateTime now = GetCurrentDateTime();
            if (TryChapterStart(out DateTime start))
            {
                DateTime opens;
                try
                {
                    opens = start.AddDays(p.chapterLevel / 10 * 7);
                }
                catch (ArgumentOutOfRangeException)
                {
                    // A damaged record's level index lies past any calendar: there is no such level to play.
                    Debug.LogError("Chapter level " + p.chapterLevel.ToString(CultureInfo.InvariantCulture) + " is out of range; no level to play");
                    return NoLevelWait;
                }
                DateTime localNow = new(now.Ticks, DateTimeKind.Unspecified);
                if (opens > localNow)
                {
                    return opens - localNow;
                }
            }
            int count = ChapterLevelCount(p.puzzleChapter);
            if (p.chapterLevel + 1 == count && count < ChapterFullSize(p.puzzleChapter))
            {
                return NoLevelWait;
            }
            return TimeSpan.Zero;
        }
        return p.puzzleChapter > max ? NoLevelWait : TimeSpan.Zero;
    }

    private bool TryChapterStart(out DateTime start)
    {
        try
        {
            start = new DateTime(chapterStartDateYear, chapterStartDateMonth, chapterStartDateDay);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            // No release date set: the newest chapter's levels are all open.
            start = default;
            return false;
        }
    }

    /// <summary>Chooses the daily gallery-mode level and its reward; at most once a day unless forced. Saves when it chooses.</summary>
    public void SetVurezaLevel(bool isForced, string? skipRewards)
    {
        ProgressData? p = progressData;
        if (p == null)
        {
            return;
        }
        try
        {
            DateTime today = GetCurrentDateTime().Date;
            today = new DateTime(today.Ticks, DateTimeKind.Unspecified);
            if (!isForced && today <= new DateTime(p.vurezaLevelGenerated.Ticks, DateTimeKind.Unspecified))
            {
                return;
            }
            Debug.Log("Set Vureza Level and Reward");
            char variant = ChapterVariantLetter();
            var candidates = new List<string>();
            for (int c = 1; c <= p.puzzleChapter; c++)
            {
                Chapters? chapter = LoadChapter(c, variant, log: false);
                if (chapter == null)
                {
                    continue;
                }
                int upTo = c < p.puzzleChapter ? chapter.levels.Count : Math.Min(p.chapterLevel, chapter.levels.Count);
                for (int i = 0; i < upTo; i++)
                {
                    TextAsset? level = chapter.levels[i];
                    if (level == null)
                    {
                        continue;
                    }
                    Debug.Log(level.Name);
                    candidates.Add(level.Name);
                }
            }
            if (candidates.Count == 0)
            {
                return;
            }
            string pick = candidates[_random.Next(candidates.Count)];
            SaveData_Level? levelFile = ReadShippedLevel(pick);
            p.currentVurezaLevel = pick;
            p.vurezaLevelGenerated = today;
            string[] offered = new[] { "wood", "stone", "crystal" }
                .Where(r => skipRewards == null || !skipRewards.Contains(r, StringComparison.Ordinal)).ToArray();
            if (offered.Length == 0)
            {
                offered = new[] { "wood", "stone", "crystal" };
            }
            Debug.Log("resoptions:" + offered.Length);
            p.currentVurezaResource = offered[_random.Next(offered.Length)];
            if (levelFile != null)
            {
                p.currentVurezaAmount = levelFile.difficulty switch
                {
                    SaveData_Level.difficultyType.EASY => 1,
                    SaveData_Level.difficultyType.NORMAL => 3,
                    SaveData_Level.difficultyType.HARD => 5,
                    _ => p.currentVurezaAmount,
                };
            }
            p.isVurezaCompleted = false;
            ShowVurezaReward();
            SaveMeta(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("Vureza load failed with: " + e);
        }
    }

    // The daily level reads the shipped level only; a missing or unreadable one leaves the amount as it was.
    private static SaveData_Level? ReadShippedLevel(string name) => LevelFiles.ReadShipped(name);
}
