/*
 * Carries a story task from being offered to being paid for. ShowAvailableTasks fills activeTasks
 * from chapterTasks and the saved names of completed tasks; DoTask picks a task from there or from
 * specialTasks, sets up the screen and the characters and copies the task's actions into
 * currentActions. Once those are done, TaskCompleted charges the stars, records the name and
 * rebuilds the list, then leaves a following automatic task to Update or leads towards the task
 * menu. bDoTask marks a running task, and bTaskAnimInProgress keeps a new one from starting while
 * the finished one is being shown.
 */
namespace Game.World;

public partial class MetaGame
{
    /// <summary>Rebuilds the list of tasks available now: not completed, every prerequisite completed.</summary>
    public void ShowAvailableTasks()
    {
        activeTasks = new List<Tasks>();
        newTaskIndex = -1;
        isNextAutoTask = false;
        List<string> done = Progress?.completedTasks ?? new List<string>();
        foreach (Tasks t in chapterTasks)
        {
            // Tasks are matched by name, not by reference. All is true for an empty array, so a
            // task without prerequisites is available from the start.
            if (done.Contains(t.name) || !t.reqTasks.All(r => done.Contains(r.name)))
            {
                continue;
            }
            if (t.autoTask)
            {
                isNextAutoTask = true;
            }
            // Read before the Add, so the first available task leaves -1 and the second sets 0;
            // with a single task the check after the loop gives 0. The result is 0 for a non-empty
            // list and -1 for an empty one.
            if (newTaskIndex == -1)
            {
                newTaskIndex = activeTasks.Count - 1;
            }
            activeTasks.Add(t);
        }
        if (newTaskIndex == -1)
        {
            newTaskIndex = activeTasks.Count - 1;
        }
    }

    /// <summary>Starts a task by its asset name (special tasks first, then the available ones).</summary>
    public void DoTask(string task)
    {
        // A call made while a task runs or its completion is still being shown is dropped, not
        // queued, so the caller has to ask again.
        if (isNoMoreTask || bDoTask || bTaskAnimInProgress)
        {
            return;
        }
        Tasks? t = specialTasks.FirstOrDefault(s => s != null && s.name == task) ?? activeTasks.FirstOrDefault(a => a.name == task);
        if (t == null)
        {
            return;
        }
        SaveSystem.ProgressData? p = Progress;
        // Stars are only checked here; TaskCompleted takes them. With 3 stars an ordinary task
        // costing 4 is refused and currentTask cleared, while automatic and special tasks start at
        // any balance. Missing progress counts as 0 stars.
        if ((p?.stars ?? 0) < t.stars && !t.autoTask && !t.isSpecialTask)
        {
            currentTask = null;
            return;
        }
        currentTask = t;
        DeactivateSideTaskIndicators();
        SaveProgress();
        WorldCloud.SetScreen("story");
        cinematicBars?.Show(200f, 0.3f);
        main_menu_script? hub = main_menu_script.Instance;
        hub?.StoryMode();
        Neighbours.SettingsButton.Current.SetSwitch(false);
        hub?.CloseTaskMenu(false);
        TeleportCharactersToStartingPositions(t);
        Rig?.CameraMoveToSavedPos();
        if (IsPresent(fullscreenDialogueController))
        {
            fullscreenDialogueController!.isDoTaskMode = false;
            fullscreenDialogueController.isSideTaskMode = false;
        }
        bDoTask = true;
        foreach (IShroud shroud in WorldNeighbours.Shrouds.Members)
        {
            shroud.CheckForCompletion(false);
        }
        // The previous task's copies must go before the next frame: a list of completed copies
        // would make the scan finish the new task at once.
        currentActions.Clear();
        // A task can start partway: with 5 actions and actionCounter at 2, the actions at indexes
        // 2 to 4 are copied. A negative counter starts at 0; one at or past the end leaves the
        // list empty, which the next scan takes as a finished task.
        for (int i = Math.Max(0, actionCounter); i < t.actions.Count; i++)
        {
            currentActions.Add(new ActionCopy(t.actions[i]));
        }
    }

    /// <summary>Puts the task's characters on their start points; the jumps happen under one black fade.</summary>
    public void TeleportCharactersToStartingPositions(Tasks t)
    {
        if (t.characterStartingPositions == null)
        {
            return;
        }
        // One flag for the whole pass, so several jumps ask for a single fade and a cast already
        // in place asks for none.
        bool moved = false;
        TargetPoint[] points = movementTargets?.GetComponentsInChildren<TargetPoint>(true) ?? Array.Empty<TargetPoint>();
        foreach (Tasks.CharacterStartingPosition start in t.characterStartingPositions)
        {
            // An ID that matches no point leaves the character where it stands. Inactive points
            // can match too, because the search above includes them.
            foreach (TargetPoint point in points.Where(p => p.ID == start.targetPointId))
            {
                if (start.character == Actions.Movement.CAMERA)
                {
                    // The camera rig is slot 0 and counts as in place when it already targets this
                    // point; the other characters are compared by position.
                    IStoryCharacter? rig = Slot(0);
                    if (rig != null && !ReferenceEquals(rig.targetPoint, point.GameObject))
                    {
                        rig.CharacterTeleportTo(point.GameObject, null, true, true);
                        moved = true;
                    }
                    continue;
                }
                IStoryCharacter? c = Slot(MovementSlot(start.character));
                if (c == null)
                {
                    continue;
                }
                if (c.GameObject.Transform.Position != point.Transform.Position)
                {
                    c.CharacterTeleportTo(point.GameObject, null, true, true);
                    moved = true;
                }
                if (moved && start.lookAtId.Length > 0 && GameObject.Find(start.lookAtId) is { } look)
                {
                    c.lookAtTarget = look;
                }
            }
        }
        if (moved)
        {
            Neighbours.WorldSwitch.Current.InvokeFade();
        }
    }

    /// <summary>Completes the running task: pays, records, lists the next tasks and hands over to the hub.</summary>
    public void TaskCompleted()
    {
        Tasks? t = currentTask;
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        if (t == null || store == null || p == null)
        {
            // Nothing runs that could complete; the scan must not hold a finished frame forever.
            bDoTask = false;
            return;
        }
        if (p.metaChapter == 1 && t.name == "Task007_autotask_hammer" && p.puzzleTutorialState != SaveSystem.PuzzleTutorialState.HAMMER_FINISHED)
        {
            Neighbours.SceneFlow.Current.HammerTutorialPending = true;
        }
        Debug.Log("Task completed: " + t);
        AudioSystem.PlayUiSound(AudioSystem.UISound.META_TASK_COMPLETED);
        // Automatic tasks are free and ordinary ones pay the full price. A special task costing 5
        // takes 3 from a player holding 3, and a negative balance is charged 0.
        if (!t.autoTask)
        {
            // A special task starts whatever the stars; it is charged at most what the player holds.
            int charge = t.isSpecialTask ? Math.Min(t.stars, Math.Max(0, p.stars)) : t.stars;
            store.AddStarsToSave(-charge);
        }
        main_menu_script.Instance?.ShowStars(p.stars);
        bDoTask = false;
        // A freezing line that ended the task (or was skipped) must not keep the world slowed.
        currentAction = null;
        Time.TimeScale = 1f;
        WorldCloud.SetScreen("tasks");
        // Recorded before ShowAvailableTasks runs below, since that method reads this list to drop
        // the finished task and open those that require it. Special tasks leave no entry here.
        if (!t.isSpecialTask)
        {
            p.completedTasks ??= new List<string>();
            p.completedTasks.Add(t.name);
        }
        UpdateSideTasks();
        if (t.unlockPowerup.Length > 0)
        {
            UnlockPowerup(t.unlockPowerup);
        }
        if (t.autoTask || t.isSpecialTask)
        {
            if (t.name == "Task000_Intro")
            {
                main_menu_script.Instance?.ShowDefault();
                Neighbours.SettingsButton.Current.SetSwitch(true);
            }
        }
        else
        {
            completedTaskToShow = t;
            if (t.name != "Task000_Intro" && WorldNeighbours.ChapterBar.IsPresent)
            {
                WorldNeighbours.ChapterBar.Current.currentTaskCount += 1;
            }
        }
        // Only marks the chapter as finished; ChapterAdvance moves on later, once the chapter bar
        // reports its reward as taken.
        if (completedTaskToShow != null && completedTaskToShow.finalChapterTask)
        {
            chapterCompleted = true;
        }
        if (!t.isSpecialTask)
        {
            ShowAvailableTasks();
        }
        // With an automatic task next, the bars stay up between the two tasks, and DoTask saves
        // when that task starts.
        if (!isNextAutoTask)
        {
            cinematicBars?.Hide(0.3f);
            SaveProgress();
        }
        if (!t.isSpecialTask)
        {
            activeTasks.Remove(t);
        }
        if (t.isSpecialTask)
        {
            currentTask = null;
            completedTask = false;
            customAction = false;
            if (TouchCamera is { } cam)
            {
                cam.bDisableScroll = false;
            }
            main_menu_script.Instance?.ShowDefault();
            return;
        }
        // Update starts the automatic task on a later frame, so no menu opens in between;
        // currentTask keeps the finished task until DoTask replaces it.
        if (isNextAutoTask)
        {
            return;
        }
        // The first recorded task of chapter 1 opens no menu: a count of 1 stops here, a count of
        // 2 goes on. In later chapters even the first one goes on.
        if ((p.completedTasks?.Count ?? 0) <= 1 && p.metaChapter <= 1)
        {
            return;
        }
        if (t.unlockPowerup.Trim().Length == 0)
        {
            OpenTaskMenuAfterCompletion();
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.GET_SMALL_REWARD);
        var reward = new SaveSystem.Reward { itemRarity = -1, powerupId = t.unlockPowerup };
        WorldNeighbours.RewardScreen.Current.OpenRewardScreen(3, reward, Screen.Width / 2, Screen.Height / 2, 3);
    }

    /// <summary>The task menu shows the completed task and the new ones (also after the powerup's reward screen closes).</summary>
    public void OpenTaskMenuAfterCompletion()
    {
        currentTask = null;
        completedTask = true;
        main_menu_script? hub = main_menu_script.Instance;
        hub?.HideAll();
        hub?.OpenTaskMenu("open");
        // DoTask refuses every task while this is set, so it has to be cleared after the menu's
        // animation or the story stops.
        bTaskAnimInProgress = true;
        if (hub != null)
        {
            hub.bDisabledTaskButtons = true;
        }
        customAction = false;
    }

    /// <summary>
    /// Unlocks in the store first, because each matching spot in the world needs the resulting
    /// record for its first unlock, and saves afterwards. Without a store nothing happens.
    /// </summary>
    public void UnlockPowerup(string powerupId)
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store == null)
        {
            return;
        }
        SaveSystem.PowerupSave save = store.UnlockNewPowerup(powerupId, false);
        foreach (PowerupSpot? spot in powerupSpots.Where(s => IsPresent(s) && s!.powerupId == powerupId))
        {
            spot!.FirstUnlock(save);
        }
        SaveProgress();
    }

    /// <summary>Called when the completed task's button has played its check mark.</summary>
    public void CompleteCurrentTask()
    {
        // OpenTaskMenuAfterCompletion already clears currentTask, so there may be nothing left to
        // remove here.
        if (currentTask != null)
        {
            activeTasks.Remove(currentTask);
        }
        currentTask = null;
        completedTask = false;
    }

}
