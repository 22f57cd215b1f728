/*
 * Chooses the level the board plays next, builds it, and clears what the last run left behind.
 * LoadLevelByIndex and LoadNextLevel take the same path: ResetForLevel, the hammer tutorial check,
 * the choice of levelName, BuildChosenLevel, then FinishLevelStart. The choices meet in the shared
 * fields levelName and bl_trench_mode, and a later choice overwrites an earlier levelName, so the
 * order of the tests is their rank. A story level is looked up when no special mode has claimed
 * the start, and a test level named by the progress record goes before it.
 */
namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>
    /// Compared with the record's level count plus one, not with the level being started: a stored
    /// level of 9 gives 10 and logs level_startedkeylevel10.
    /// </summary>
    private static readonly int[] KeyLevels = { 1, 2, 5, 10, 20, 50, 100 };

    /// <summary>Starts a level; <paramref name="chapt"/> (1-based) and <paramref name="lev"/> (0-based) matter only for a story level.</summary>
    public void LoadLevelByIndex(int chapt, int lev)
    {
        ResetForLevel();
        IsReplay = false;
        hammer_powerup = 0f;
        StartHammerTutorialWhenDue();
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        bool story = true;
        if (TakeTrenchRun())
        {
            // int.MaxValue puts no cap on the draw, so the whole trench chapter is the pool.
            levelName = DrawLevelName(TrenchChapter, int.MaxValue, out _);
            bl_trench_mode = true;
            LogEvent("level_start_trench");
            story = false;
        }
        else
        {
            bl_trench_mode = false;
        }
        if (PuzzleNeighbours.ZenMode)
        {
            ChooseZenLevel();
            story = false;
        }
        if (PuzzleNeighbours.VurezaMode)
        {
            levelName = p?.currentVurezaLevel ?? levelName;
            LogEvent("level_start_vureza", ("levelname", levelName));
            story = false;
        }
        bool testLevel = false;
        if (story)
        {
            // When this succeeds, chapt and lev are ignored, and chapter, level and IsReplay stay
            // as they were.
            testLevel = ChooseTestLevel(p);
            if (!testLevel)
            {
                Debug.Log("Chapter: " + chapt + " Level: " + (lev + 1));
                levelName = store?.GetLevelName(chapt, lev) ?? "unknown";
                level = lev;
                chapter = chapt;
                // any story level but the saved position's was chosen on the map: its win moves nothing on
                IsReplay = p != null && (chapt != Math.Max(1, p.puzzleChapter) || lev != p.chapterLevel);
            }
        }
        bool built = BuildChosenLevel();
        // The special modes log their own event while choosing, before the build; a story level is
        // logged after it, so one that fails to load leaves no level_start.
        if (built && story && !testLevel)
        {
            int saved = (p?.level ?? 0) + 1;
            LogEvent("level_start", ("levelname", levelName));
            LogEvent("level_startindex", ("chapter", p?.puzzleChapter ?? 0), ("level", saved));
            if (KeyLevels.Contains(saved))
            {
                LogEvent("level_startedkeylevel" + saved);
            }
        }
        FinishLevelStart();
    }

    /// <summary>Starts the next level: a continued Zen level, or a lost level restarted by its animation.</summary>
    public void LoadNextLevel(bool bRetry)
    {
        ResetForLevel();
        IsReplay = false;
        StartHammerTutorialWhenDue();
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        bool chosen = false;
        if (TakeTrenchRun())
        {
            levelName = DrawLevelName(TrenchChapter, int.MaxValue, out _);
            bl_trench_mode = true;
            chosen = true;
        }
        else
        {
            bl_trench_mode = false;
        }
        if (PuzzleNeighbours.ZenMode)
        {
            ChooseZenLevel();
            chosen = true;
        }
        // The short circuit keeps the test level check, which may load the whole level list, from
        // running once a mode has chosen.
        if (!chosen && !ChooseTestLevel(p))
        {
            int chapterLevel = p?.chapterLevel ?? 0;
            // A retry plays the level before the saved position: chapterLevel 5 gives index 4. At
            // 0 it stays 0 rather than stepping back into the previous chapter.
            int l = bRetry && chapterLevel >= 1 ? chapterLevel - 1 : chapterLevel;
            int c = p?.puzzleChapter ?? 1;
            levelName = store?.GetLevelName(c, l) ?? "unknown";
            chapter = c;
            level = l;
        }
        BuildChosenLevel();
        FinishLevelStart();
    }

    /// <summary>The running story level is a replay of a won level, chosen on the map.</summary>
    public bool IsReplay { get; private set; }

    /// <summary>
    /// Runs first in both loaders. The outcome flags level_failed, dropper_freeze and level_clear
    /// are left to FinishLevelStart, once the board has been built.
    /// </summary>
    private void ResetForLevel()
    {
        bHideLevel = false;
        showResults = false;
        showRetry = false;
        glimmet_lock = 1f;
        multiplier = 1;
        earnedCoin = 0;
        chainDropCount = 0;
        glimmet_count = 0;
        rune_idle_trigger_timer = 0.5f;
        ResetTrenchState();
    }

    private static void StartHammerTutorialWhenDue()
    {
        // Without a progress record TutorialState gives INIT, so the hammer tutorial waits.
        if (PuzzleNeighbours.HammerTutorialPending && TutorialState() == SaveSystem.PuzzleTutorialState.FINISHED)
        {
            PuzzleNeighbours.InitHammerTutorial();
        }
    }

    /// <summary>
    /// The pool grows by 20 levels for each chapter in the record, up to what the Zen chapter
    /// holds: puzzleChapter 2 allows 40, but a chapter of 30 levels caps that at 30.
    /// </summary>
    private void ChooseZenLevel()
    {
        int chapterCount = SaveSystem.Instance?.progressData?.puzzleChapter ?? 1;
        Chapters? zen = ChapterAssets.Load("SpecialChapters/ChapterZen");
        int maxcount = Math.Min(zen?.levels.Count ?? 0, chapterCount * 20);
        Debug.Log("Zen maxcount = " + maxcount);
        levelName = DrawLevelName("SpecialChapters/ChapterZen", maxcount, out int i);
        LogEvent("level_start_zen", ("zenindex", i), ("levelname", levelName));
    }

    /// <summary>
    /// Picks evenly among the first maxcount levels of a chapter. With nothing to draw it logs an
    /// error, gives index -1 and returns the current levelName, so the caller's assignment changes
    /// nothing.
    /// </summary>
    private string DrawLevelName(string chapterPath, int maxcount, out int index)
    {
        index = -1;
        Chapters? c = ChapterAssets.Load(chapterPath);
        int n = Math.Min(c?.levels.Count ?? 0, maxcount);
        if (c == null || n <= 0)
        {
            Debug.LogError("No levels to draw from in " + chapterPath);
            return levelName;
        }
        index = Rng.Next(n);
        return c.levels[index]?.Name ?? levelName;
    }

    /// <summary>
    /// The test level the record names, when it names one. A stored index outside the test levels
    /// is logged and the story level is played instead.
    /// </summary>
    private bool ChooseTestLevel(SaveSystem.ProgressData? p)
    {
        // A stored -1 means that no test level is set.
        if (p == null || p.testLevel == -1)
        {
            return false;
        }
        if (testLevels.Count == 0)
        {
            LoadAllLevels();
        }
        if (p.testLevel < 0 || p.testLevel >= testLevels.Count)
        {
            Debug.LogError("Test level " + p.testLevel + " is not among the " + testLevels.Count + " test levels; playing the story level");
            return false;
        }
        levelName = testLevels[p.testLevel].Name;
        return true;
    }

    /// <summary>
    /// The per-kind counts are zeroed before load_level because set_next_id later reads them to
    /// decide which colours may be queued. A trench run skips load_level and counts as built.
    /// </summary>
    private bool BuildChosenLevel()
    {
        Debug.Log(levelName);
        Array.Clear(glimmet_id_count);
        return bl_trench_mode || load_level("");
    }

    private void FinishLevelStart()
    {
        level_failed = false;
        dropper_freeze = false;
        level_clear = false;
        // False is passed just while the tutorial is in INIT with a TutorialStyle other than 1.
        PuzzleNeighbours.SetSettingsButtonSwitch(TutorialState() != SaveSystem.PuzzleTutorialState.INIT || PuzzleNeighbours.TutorialStyle == 1);
    }

    private static void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        if (PuzzleNeighbours.CloudClientPresent)
        {
            PuzzleNeighbours.AnalyticsLogEvent(name, parameters);
        }
    }
}
