/*
 * Builds the world from the saved progress record and writes it back. Start reads the record and,
 * when no title screen is present, goes straight on to LoadProgressToMeta, which loads the chapter
 * and side stories, mends half-finished tutorials, recounts the chapter bar, and then lets
 * LoadProgress restore the scene. SaveProgress goes the other way, collecting the state of props,
 * characters and spots before the file is saved. The order matters: the counting and the
 * side-story choice need the loaded story assets, and the scroll limits need the record.
 */
using System.Globalization;
using static Game.Core.SaveSystem;

namespace Game.World;

public partial class MetaGame
{
    // The world scene's start: the record is read and the hub filled before the runner's first
    // step. A title screen holds the world until play is pressed (it builds the world and sets
    // bPlay then); with no title, as when the world scene is opened directly, play is as good as
    // pressed at once.
    protected override void Start()
    {
        // Makes the first LoadProgressToMeta after this start ask for the welcome notifications;
        // later calls reset the in-game ones.
        isMetaProgressLoaded = false;
        using (FrameSteps.Time("reading the progress"))
        {
            SaveSystem.Instance?.LoadData();
        }
        using (FrameSteps.Time("filling the hub"))
        {
            main_menu_script.Instance?.LoadMetaGame();
        }
        if (Neighbours.Title.IsPresent)
        {
            ITitleScreen title = Neighbours.Title.Current;
            // The flag is cleared after logging, so coming back to this scene does not report the
            // cold start again.
            if (title.coldStart)
            {
                WorldCloud.LogEvent("activation_finished", ("loadtime", (double)title.SecondsSinceStart));
                title.coldStart = false;
            }
            return;
        }
        LoadProgressToMeta();
        bPlay = true;
    }

    /// <summary>Rebuilds the world from the progress record, mending tutorial steps left half-way.</summary>
    public void LoadProgressToMeta()
    {
        Debug.Log("Load Progress To Meta");
        SaveSystem? store = SaveSystem.Instance;
        store?.UpdatePowerupRechargeTimes();
        ProgressData? p = store?.progressData;
        // Without a record the first chapter is loaded.
        int chapter = p?.metaChapter ?? 1;
        chapterTasks = StoryAssets.LoadChapterTasks(chapter);
        sideStories = StoryAssets.LoadSideStories();
        // Needs both the chapter tasks and the side stories, so it stands after the two loads.
        ValidateChapter();
        if (p != null)
        {
            // Runs before LoadProgress and UpdateSideTasks, so that they meet the mended tutorial
            // states.
            RepairTutorials(p, Tutorial);
            RecountChapterBar(store!, p);
        }
        LoadProgress();
        UpdateSideTasks();
        store?.SetVurezaLevel(false, "");
        store?.ConvertOldCustomItemsToGallery();
        if (isMetaProgressLoaded)
        {
            WorldNeighbours.Notifications.Current.ResetIngameNotifications();
        }
        else
        {
            WorldNeighbours.Notifications.Current.GetWelcomeNotifications();
        }
        isMetaProgressLoaded = true;
    }

    /// <summary>Tutorial steps that a closed app interrupted go back to where they can start again; each row sees the rows above it.</summary>
    public static void RepairTutorials(ProgressData p, IWorldTutorial tutorial)
    {
        if (p.metaTutorialState is MetaTutorialState.PLAY or MetaTutorialState.PLAY2
            || (p.metaTutorialState == MetaTutorialState.TASKPANEL && p.level == 0))
        {
            p.metaTutorialState = MetaTutorialState.INIT;
        }
        if (p.metaTutorialState == MetaTutorialState.TASKPANEL_WAIT && p.level == 0)
        {
            p.metaTutorialState = MetaTutorialState.INIT;
        }
        if (p.metaTutorialState == MetaTutorialState.TASKPANEL_WAIT && p.level > 0)
        {
            // With a cost of 3 and level 2 the state stays TASKPANEL_WAIT, and the delay is logged
            // and flagged once. At level 3, or with no cloud present, the tutorial gets its user
            // action at once.
            long cost = Neighbours.RemoteValues.Current.GetLong("firsttaskstarcost", 1);
            if (!Neighbours.Cloud.IsPresent || p.level >= cost)
            {
                tutorial.UserAction(1f, 0);
            }
            else if (!tutorial.remoteConfigDelayedAlready)
            {
                Debug.Log("Remote Config: firsttaskstarcost (at tutorial): " + cost.ToString(CultureInfo.InvariantCulture));
                tutorial.remoteConfigDelayedAlready = true;
            }
        }
        // Placed below the first row on purpose of order: TASK at level 0 ends as TASKPANEL and is
        // not carried on to INIT in the same pass.
        if (p.metaTutorialState == MetaTutorialState.TASK)
        {
            p.metaTutorialState = MetaTutorialState.TASKPANEL;
        }
        if (p.puzzleTutorialState is PuzzleTutorialState.HAMMER_SHOW or PuzzleTutorialState.HAMMER_WAIT or PuzzleTutorialState.HAMMER_TAP)
        {
            p.puzzleTutorialState = PuzzleTutorialState.HAMMER_INIT;
        }
        if (p.metaTutorialState is MetaTutorialState.CHAIN_OPEN or MetaTutorialState.CHAIN_CLOSE or MetaTutorialState.CHAIN_SHELL)
        {
            p.metaTutorialState = MetaTutorialState.CHAIN_PLAY;
        }
        if (p.metaTutorialState is MetaTutorialState.PU_PLAY or MetaTutorialState.PU_INSTANT)
        {
            p.metaTutorialState = MetaTutorialState.PU_CHARGE;
        }
        if (p.customTutorialState != CustomTutorialState.COMPLETED)
        {
            p.customTutorialState = CustomTutorialState.INIT;
        }
        // The unlock is withdrawn together with the unfinished tutorial, so the two restart as a
        // pair.
        if (p.zenTutorialState != ZenTutorialState.COMPLETED)
        {
            p.zenTutorialState = ZenTutorialState.INIT;
            p.zenUnlocked = false;
        }
        // Relies on the declared order of the enum values; moving one across FINAL changes which
        // states restart at level 0.
        if (p.puzzleTutorialState <= PuzzleTutorialState.FINAL && p.level == 0)
        {
            p.puzzleTutorialState = PuzzleTutorialState.INIT;
        }
    }

    private void RecountChapterBar(SaveSystem store, ProgressData p)
    {
        bool bar = WorldNeighbours.ChapterBar.IsPresent;
        IChapterBar rewards = WorldNeighbours.ChapterBar.Current;
        // Rebuilt from zero on each load, so repeated loads do not add up.
        rewards.currentTaskCount = 0;
        if (chapterTasks.Length > 0 && p.metaChapter <= store.maxChapter)
        {
            rewards.CalculateTasksToReward();
            foreach (string name in p.completedTasks ?? new List<string>())
            {
                // The intro and automatic tasks do not fill the bar: five completed chapter tasks,
                // among them the intro and one automatic task, count as 3.
                if (chapterTasks.Any(t => t.name == name && t.name != "Task000_Intro" && !t.autoTask))
                {
                    rewards.currentTaskCount += 1;
                }
            }
            // Equal counts complete the chapter just when a bar is present. The count goes back to
            // 0 before CalculateStartFill, which therefore runs on the final value.
            if (bar && rewards.currentTaskCount == rewards.tasksToReward)
            {
                chapterCompleted = true;
                rewards.bRewarded = true;
                rewards.currentTaskCount = 0;
            }
            rewards.CalculateStartFill();
            ShowAvailableTasks();
        }
        else if (p.metaChapter > store.maxChapter)
        {
            isNoMoreTask = true;
        }
    }

    /// <summary>Puts the saved states of props, characters, spots and powerups into the world.</summary>
    public void LoadProgress()
    {
        Neighbours.SettingsButton.Current.SetSwitch(true);
        SaveSystem? store = SaveSystem.Instance;
        // An empty record is replaced before anything below reads from it; p is fetched afterwards
        // for the same reason.
        if (store != null && store.progressData == null)
        {
            store.ResetProgress();
        }
        foreach (IStoryProp prop in animObjects.Where(IsPresent))
        {
            prop.LoadAnimState();
        }
        foreach (IStoryCharacter? c in characters)
        {
            // The array may hold empty slots, since the index is the character's fixed slot
            // number.
            if (IsPresent(c))
            {
                c!.LoadMovement();
            }
        }
        foreach (IStoryCustomSpot spot in customizations.Where(IsPresent))
        {
            spot.LoadCustomState();
        }
        UpdateScrollLimits();
        WorldNeighbours.Gallery.Current.SpawnGalleries();
        ProgressData? p = store?.progressData;
        foreach (PowerupSave save in p?.powerupSaves ?? new List<PowerupSave>())
        {
            // Every present spot with the saved id is set up, so several spots can share one save.
            foreach (PowerupSpot? spot in powerupSpots.Where(s => IsPresent(s) && s!.powerupId == save.id))
            {
                spot!.Setup(save);
            }
        }
        // Repeats a step of RepairTutorials for callers that come here directly.
        if (p != null && p.metaTutorialState == MetaTutorialState.TASK)
        {
            p.metaTutorialState = MetaTutorialState.TASKPANEL;
        }
        foreach (IShroud shroud in WorldNeighbours.Shrouds.Members)
        {
            shroud.CheckForCompletion(true);
        }
        main_menu_script.Instance?.ShowDefault();
    }

    /// <summary>Writes the world's state into the record and saves the file.</summary>
    public void SaveProgress()
    {
        foreach (IStoryProp prop in animObjects.Where(IsPresent))
        {
            prop.SaveAnimState();
        }
        foreach (IStoryCharacter? c in characters)
        {
            if (IsPresent(c))
            {
                c!.SaveMovement();
            }
        }
        foreach (IStoryCustomSpot spot in customizations.Where(IsPresent))
        {
            spot.SaveCustomState();
        }
        SaveSystem? store = SaveSystem.Instance;
        // Without a touch camera the record keeps its earlier scroll limits.
        if (store?.progressData is { } p && TouchCamera is { } cam)
        {
            p.minScroll = cam.minX;
            p.maxScroll = cam.maxX;
        }
        // Comes last, so that the file holds what the loops above have just put into the record.
        store?.SaveMeta(false);
    }

    /// <summary>The scroll limits never shrink below the start area; unlocked galleries lie in a row to its left.</summary>
    public void UpdateScrollLimits()
    {
        ProgressData? p = SaveSystem.Instance?.progressData;
        if (p == null)
        {
            return;
        }
        // A saved -100 becomes -125, while -180 stays. The record is corrected even when there is
        // no camera to apply it to.
        if (p.minScroll > -125f)
        {
            p.minScroll = -125f;
        }
        if (p.maxScroll < 80f)
        {
            p.maxScroll = 80f;
        }
        if (TouchCamera is not { } cam)
        {
            return;
        }
        cam.maxX = p.maxScroll;
        float width = WorldNeighbours.Gallery.IsPresent ? WorldNeighbours.Gallery.Current.galleryWidth : galleryWidth;
        // With two galleries of width 50 the left limit is -240 - 100 = -340, and the saved
        // minScroll is not used. With none, the saved value applies.
        cam.minX = p.unlockedGalleries > 0 ? -240f - width * p.unlockedGalleries : p.minScroll;
    }

    public void UnlockGeneralCustomizations() => UnlockCustomizations("General");

    public void UnlockSealifeCustomizations() => UnlockCustomizations("Sealife");

    private void UnlockCustomizations(string folder)
    {
        foreach (IStoryCustomSpot spot in customizations.Where(s => IsPresent(s) && s.itemFolder == folder))
        {
            // Each spot is saved right after its flag is set, so the unlock reaches its saved
            // state without waiting for SaveProgress.
            spot.isUnlocked = true;
            spot.SaveCustomState();
        }
    }

    /// <summary>
    /// One unlocked spot is enough for true; it does not check that the whole folder is unlocked.
    /// </summary>
    public bool IsGeneralCustomizationsUnlocked() => customizations.Any(s => IsPresent(s) && s.itemFolder == "General" && s.isUnlocked);

    // A story asset naming something this world lacks would hang its task; say so when it is loaded.
    private void ValidateChapter()
    {
        StoryValidator v = StoryValidator.ForScene(movementTargets, this);
        v.CheckTasks(chapterTasks);
        foreach (SideStory s in sideStories)
        {
            v.CheckTasks(s.tasks);
        }
        v.Log();
    }
}
