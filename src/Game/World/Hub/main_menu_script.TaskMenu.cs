/*
 * Runs the hub's task menu from opening to purchase to the reveal of new tasks. OpenTaskMenu
 * checks whether anything forbids the menu, then ShowMenu activates the panel, whose opening
 * animation calls CreateTaskButtons to fill the column. A press on a button leads through
 * CompleteTask to the star flight, and LastStarLanded hands the task to MetaGame. After a
 * completed task, UpdateTaskMenu moves rewardPhase from TASK_COMPLETE to NEW_TASKS, or to
 * READY_TO_SHOW_REWARD when a reward is due, and back to INIT once the new buttons are in. The
 * timers, the buttons list and flags such as bStarsFlying and taskCompleted are shared by these
 * steps and also decide when the menu may close.
 */
using Game.Flow;
using Platform.Localization;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The task menu: one button per task the player can buy with stars, the stars' flight to the
/// bought button, and the sequence after a completed task (check mark, chapter bar, new tasks).
/// </summary>
public partial class main_menu_script
{
    /// <summary>
    /// Compared by name in several places: this task can take its cost from the remote
    /// configuration, is the one purchase allowed in the TASK tutorial state, and does not make the
    /// task button glow.
    /// </summary>
    public const string FirstTask = "Task001_Tutorial";
    public const float SlotX = -220f;
    public const float SlotTop = 220f;
    /// <summary>
    /// Slots run downwards: slot 0 lies at (-220, 220), slot 1 at (-220, 70) and slot 2 at (-220,
    /// -80).
    /// </summary>
    public const float SlotStep = 150f;

    /// <summary>
    /// The world tutorial's style: 1 leaves the menu ungated. Until the world tutorial exists nothing
    /// would lift its gates, so the menu starts ungated.
    /// </summary>
    public int tutorialStyle = 1;

    /// <summary>
    /// The HUD's task button, which glows ("highlight") while a task is affordable and pops
    /// ("highlight_star") after a level; the menu's panel is hidden while the menu is closed.
    /// </summary>
    public Animator? taskGlowAnimator;

    /// <summary>The star popup of the hub (the shortcut to a level for more stars).</summary>
    public Animator? StarPopupAnimator => starPopup?.GetComponent<Animator>();

    /// <summary>
    /// May be null, so callers compare its flags with "== true", which makes an absent game count
    /// as a flag that is not set.
    /// </summary>
    private static MetaGame? Story => MetaGame.Instance;

    private static bool SettingsOpen => SceneController.Instance?.settingsOpen == true;

    /// <summary>
    /// Searched from taskPanel upwards on each access; the result is null without a taskPanel, so
    /// callers have to allow for that.
    /// </summary>
    private Animator? PanelAnimator => taskPanel?.GetComponentInParent<Animator>(true);

    /// <summary>Anchored position of slot k in the button column.</summary>
    public static Vector2 SlotPosition(int k) => new(SlotX, SlotTop - SlotStep * k);

    /// <summary>
    /// Tests the shop, settings, preparation and popup conditions before OpenTaskMenu does, so that
    /// a press refused for one of them makes no click sound. The isUiInputBlocked test stands only
    /// here: code that calls OpenTaskMenu directly is not held back by it.
    /// </summary>
    public void OnTaskMenuPressed()
    {
        if (isUiInputBlocked || ShopOpen || SettingsOpen || PreparationOpen || showPopup || Story?.customization_mode == true)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        OpenTaskMenu("open");
    }

    private static string Flag(bool b) => b ? "True" : "False";

    /// <summary>
    /// Says whether the tutorial's progress lets the menu open. Missing progress counts as FINISHED
    /// and so allows it; TASKPANEL_WAIT allows it only once the remote configuration's delay has
    /// been noted as over.
    /// </summary>
    private bool TutorialAllowsMenu()
    {
        if (tutorialStyle == 1)
        {
            return true;
        }
        SaveSystem.MetaTutorialState s = Progress?.metaTutorialState ?? SaveSystem.MetaTutorialState.FINISHED;
        return s is SaveSystem.MetaTutorialState.FINISHED or SaveSystem.MetaTutorialState.PU_FINISHED or SaveSystem.MetaTutorialState.CHAIN_FINISHED
            or SaveSystem.MetaTutorialState.TASKPANEL or SaveSystem.MetaTutorialState.TASK
            || (s == SaveSystem.MetaTutorialState.TASKPANEL_WAIT && WorldNeighbours.Tutorial.Current.remoteConfigDelayedAlready);
    }

    /// <summary>
    /// Opens the menu unless it is already shown, a task is being done, another screen is open or
    /// the tutorial forbids it; a refusal changes no state. animParam names the animator bool that
    /// starts the opening, with "open" used for null or empty.
    /// </summary>
    public void OpenTaskMenu(string animParam)
    {
        MetaGame? game = Story;
        bool shown = taskMenu?.ActiveSelf == true;
        Debug.Log("Try to open task menu!");
        Debug.Log("bDoTask: " + Flag(game?.bDoTask == true));
        Debug.Log("activeSelf: " + Flag(shown));
        if (shown || game?.bDoTask == true || ShopOpen || SettingsOpen || PreparationOpen || showPopup || game?.customization_mode == true)
        {
            return;
        }
        // Style 1 ignores disabled buttons here, since its menu is ungated.
        if (bDisabledTaskButtons && tutorialStyle != 1)
        {
            return;
        }
        if (!TutorialAllowsMenu())
        {
            return;
        }
        // Style 1 moves the tutorial state along by itself: opening the menu turns TASKPANEL into
        // TASK, and the purchase in CompleteTask turns TASK into FINISHED.
        if (tutorialStyle == 1 && Progress is { } p && p.metaTutorialState == SaveSystem.MetaTutorialState.TASKPANEL)
        {
            p.metaTutorialState = SaveSystem.MetaTutorialState.TASK;
        }
        HideExceptTask();
        FadeInBackdrop();
        // Starts the check mark sequence in UpdateTaskMenu. This has to be set before the opening
        // animation calls CreateTaskButtons, which chooses its branch by rewardPhase.
        if (game?.completedTask == true)
        {
            rewardPhase = RewardPhases.TASK_COMPLETE;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.TASK_MENU_OPEN);
        ShowMenu(string.IsNullOrEmpty(animParam) ? "open" : animParam);
        // UpdateCompletedTask measures its steps from this moment, so a leftover time from an
        // earlier opening would skip the wait before the check mark.
        completeWaitTimer = 0f;
    }

    /// <summary>Reopens the menu after a reward screen, straight into the new tasks.</summary>
    public void ForceOpenTaskMenu(string animParam)
    {
        // None of OpenTaskMenu's refusals apply on this path. NEW_TASKS is set before ShowMenu so
        // that CreateTaskButtons adds no buttons itself and leaves them to UpdateNewTasks; the 2
        // seconds hold until that animation event shortens the wait to 0.5.
        HideExceptTask();
        FadeInBackdrop();
        PanelAnimator?.SetBool("open", true);
        rewardPhase = RewardPhases.NEW_TASKS;
        newTaskTimer = 2f;
        ShowMenu(string.IsNullOrEmpty(animParam) ? "open" : animParam);
        completeWaitTimer = 0f;
    }

    /// <summary>
    /// Puts the fade under the menu's parent where there is one, otherwise under the menu's own
    /// transform; without a PopupFade nothing happens.
    /// </summary>
    private void FadeInBackdrop()
    {
        if (PopupFade.Instance is { } fade && Transform.Parent is { } parent)
        {
            fade.FadeIn(parent, 0, 2f);
        }
        else if (PopupFade.Instance is { } rootFade)
        {
            rootFade.FadeIn(Transform, 0, 2f);
        }
    }

    private void ShowMenu(string animParam)
    {
        taskMenuExiter?.SetActive(true);
        HideSideTaskIndicators();
        RewardController.Instance?.SetBarRewardsPosition();
        // Emptied before the panel is activated, because the opening animation leads to
        // CreateTaskButtons, which appends to this list, and a button's place in the list decides
        // its slot.
        buttons.Clear();
        taskMenu?.SetActive(true);
        PanelAnimator?.SetBool(animParam, true);
        ShowTaskStars(Progress?.stars ?? 0);
        taskMenuOpen = true;
        WorldCloud.SetScreen("tasks");
    }

    private void ShowTaskStars(int stars)
    {
        if (taskStarTxt != null)
        {
            taskStarTxt.Value = stars.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Animation event of the panel's opening: fills the button column.</summary>
    public void CreateTaskButtons()
    {
        MetaGame? game = Story;
        if (game == null)
        {
            return;
        }
        // Arms the check mark: UpdateCompletedTask plays it once and clears the flag. While it is
        // set, CloseTaskMenu(false) refuses to close.
        taskCompleted = game.completedTask;
        // No button is made here in this phase. UpdateNewTasks adds them one at a time, starting
        // at newTaskIndex; a negative index is raised to 0.
        if (rewardPhase == RewardPhases.NEW_TASKS)
        {
            newTaskTimer = 0.5f;
            newTaskCounter = Math.Max(0, game.newTaskIndex);
            return;
        }
        // With no completed task to present, the active tasks fill the column from slot 0, so a
        // button's list index equals its task's index in activeTasks.
        if (!game.completedTask || game.completedTaskToShow == null)
        {
            for (int i = 0; i < game.activeTasks.Count; i++)
            {
                CreateButton(i, game.activeTasks[i], true);
            }
            return;
        }
        Debug.Log("Completed task to show: " + game.completedTaskToShow.name);
        CreateButton(0, game.completedTaskToShow, true);
        // The completed task holds slot 0, and the tasks that were already known follow from slot
        // 1. With newTaskIndex 2 and three active tasks, slots 1 and 2 are filled at once, and
        // newTaskCounter 2 leaves the third task for UpdateNewTasks to bring in. The clamp keeps
        // an index outside the list from reading past its end.
        int shown = Math.Clamp(game.newTaskIndex, 0, game.activeTasks.Count);
        for (int i = 0; i < shown; i++)
        {
            CreateButton(i + 1, game.activeTasks[i], true);
        }
        newTaskTimer = 0.7f;
        newTaskCounter = shown;
    }

    /// <summary>The cost of the first task as the remote configuration sets it; a value below 1 keeps the asset's.</summary>
    private static void ApplyRemoteFirstTaskCost(Tasks task, string when)
    {
        if (task.name != FirstTask || !Neighbours.Cloud.IsPresent)
        {
            return;
        }
        // The task's present cost is passed as the default, so a missing key leaves the cost as it
        // is.
        long value = Neighbours.RemoteValues.Current.GetLong("firsttaskstarcost", task.stars);
        Debug.Log("Remote Config: firsttaskstarcost (" + when + "): " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The upper limit keeps the cast to int below from overflowing.
        if (value < 1 || value > int.MaxValue)
        {
            Debug.Log("Remote Config: firsttaskstarcost " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no star cost; the task keeps " + task.stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Written into the task itself, so the button's text, the purchase and the glow of the
        // task button all work with the same cost.
        task.stars = (int)value;
    }

    /// <summary>
    /// Adds one button at slot i and appends it to buttons. Only the starting position comes from
    /// i: UpdateTaskMenu afterwards slides the button to the slot of its list index. bInstant goes
    /// to the animator and is false for a task that appears during the new tasks phase.
    /// </summary>
    public void CreateButton(int i, Tasks task, bool bInstant)
    {
        SaveSystem? store = SaveSystem.Instance;
        // Past the last available chapter no buttons are made. UpdateNewTasks still counts the
        // task as handled, so its sequence reaches its end.
        if (store != null && Progress is { } p && store.maxChapter < p.metaChapter)
        {
            return;
        }
        if (taskBtnPrefab == null || taskMenuPanelRight == null)
        {
            return;
        }
        GameObject go = Instantiate(taskBtnPrefab, taskMenuPanelRight.Transform);
        buttons.Add(go);
        // Applied before the star text is written, so the button shows the configured cost.
        ApplyRemoteFirstTaskCost(task, "at button create");
        TaskButton? b = go.GetComponent<TaskButton>();
        if (b != null)
        {
            if (b.starText != null)
            {
                b.starText.Value = task.stars.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            b.taskName = task.name;
            b.descText?.GetComponent<Localize>()?.SetTerm(task.taskDesc);
        }
        // The listener keeps the name rather than the task, and CompleteTask looks the task up
        // again in activeTasks, so a task no longer active is refused there.
        string name = task.name;
        go.GetComponent<Button>()?.OnClick.AddListener(() => OnCompleteTaskPressed(name));
        if (go.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = SlotPosition(i);
        }
        Animator? a = go.GetComponent<Animator>();
        a?.SetBool("in", true);
        a?.SetBool("instant", bInstant);
        Debug.Log("CreateTask " + name);
    }

    /// <summary>The menu's upkeep while it is open: the completed task, the sliding buttons, the new tasks.</summary>
    private void UpdateTaskMenu()
    {
        MetaGame? game = Story;
        float dt = Time.DeltaTime;
        if (game != null && game.completedTask && rewardPhase == RewardPhases.TASK_COMPLETE)
        {
            UpdateCompletedTask();
            // Advanced after the check, so the first call after opening sees a time of 0.
            completeWaitTimer += dt;
        }
        buttonNotAtPos = false;
        for (int k = 0; k < buttons.Count; k++)
        {
            if (buttons[k] is not { } b || b.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }
            Vector2 slot = SlotPosition(k);
            // The limit is a squared distance: 0.0000000001 stands for 0.00001 units.
            if (Vector2.DistanceSquared(rt.AnchoredPosition, slot) < 0.0000000001f)
            {
                buttonNotAtPos = false;
            }
            else
            {
                buttonNotAtPos = true;
                // The fixed 5 units keep the button moving however short the frame is. At 60
                // frames a second a step is about 6.7 units, so sliding one slot of 150 units
                // takes about 23 frames.
                rt.AnchoredPosition = MoveTowards(rt.AnchoredPosition, slot, dt * 100f + 5f);
            }
        }
        // Tested after UpdateCompletedTask, so a switch to NEW_TASKS takes effect in the same
        // frame.
        if (rewardPhase == RewardPhases.NEW_TASKS && game != null)
        {
            UpdateNewTasks(game, dt);
        }
    }

    /// <summary>
    /// Runs by completeWaitTimer: below 1 second the bought button's inner object stays hidden,
    /// from 1 second the check mark plays, and beyond 1.5 seconds the phase moves on, after which
    /// this method is no longer called.
    /// </summary>
    private void UpdateCompletedTask()
    {
        if (completeWaitTimer > 1.5f)
        {
            RewardController? bar = RewardController.Instance;
            // A reward is due when the controller has one to show or the bar is exactly full; a
            // bar that needs 0 tasks does not count as full. Task buttons are then disabled, and
            // UpdateNewTasks lifts that once the new tasks are in.
            if (bar != null && (bar.IsRewardToShow() || (bar.currentTaskCount == bar.tasksToReward && bar.tasksToReward > 0f)))
            {
                rewardPhase = RewardPhases.READY_TO_SHOW_REWARD;
                bDisabledTaskButtons = true;
            }
            else
            {
                rewardPhase = RewardPhases.NEW_TASKS;
            }
        }
        // No return stands between the phase change and this step: if one long frame takes the
        // timer from below 1 to above 1.5 seconds, the check mark still plays in this last call.
        GameObject? first = buttons.Count > 0 ? buttons[0] : null;
        if (first == null)
        {
            return;
        }
        Animator? a = first.GetComponent<Animator>();
        if (completeWaitTimer >= 1f)
        {
            // Clearing taskCompleted with the check mark keeps the sound and animation from
            // repeating on the following frames.
            if (a != null && !a.GetBool("check") && taskCompleted)
            {
                AudioSystem.PlayUiSound(AudioSystem.UISound.TASK_CHECKMARK);
                a.SetBool("check", true);
                taskCompleted = false;
            }
        }
        else
        {
            first.GetComponent<TaskButton>()?.btnObj?.SetActive(false);
        }
    }

    /// <summary>
    /// Adds the new tasks one by one, then ends the sequence. Starting from a timer of 0.7 with two
    /// new tasks, they appear after about 0.7 and 1.2 seconds, and the sequence ends at about 1.7,
    /// because the timer set with the last button has to run out too.
    /// </summary>
    private void UpdateNewTasks(MetaGame game, float dt)
    {
        if (newTaskCounter < game.activeTasks.Count)
        {
            newTaskTimer -= dt;
            if (newTaskTimer <= 0f)
            {
                AudioSystem.PlayUiSound(AudioSystem.UISound.NEW_TASK_APPEAR);
                CreateButton(newTaskCounter, game.activeTasks[newTaskCounter], false);
                newTaskTimer = 0.5f;
                newTaskCounter++;
            }
            return;
        }
        if (newTaskTimer > 0f)
        {
            newTaskTimer -= dt;
            return;
        }
        // Both bTaskAnimInProgress and taskCompleted have to be cleared before the call below,
        // since CloseTaskMenu(false) refuses while either is set.
        game.bTaskAnimInProgress = false;
        rewardPhase = RewardPhases.INIT;
        taskCompleted = false;
        if (ChapterTwoTutorialHold())
        {
            bDisabledTaskButtons = true;
            CloseTaskMenu(false);
            ShowDefault();
        }
        else
        {
            bDisabledTaskButtons = false;
        }
    }

    /// <summary>In chapter 2 the world tutorial takes over after the jellyfish task or the cave task.</summary>
    private bool ChapterTwoTutorialHold()
    {
        // Applies only to style 0 in chapter 2; missing progress also gives false.
        if (tutorialStyle != 0 || Progress is not { metaChapter: 2 } p)
        {
            return false;
        }
        List<string> done = p.completedTasks ?? new List<string>();
        // The jellyfish task counts only while the state is CHAIN_FINISHED, the cave task only
        // until zen is unlocked, so the hold ends once the tutorial has moved past these points.
        return (p.metaTutorialState == SaveSystem.MetaTutorialState.CHAIN_FINISHED && done.Contains("Task015_Jellyfish_02"))
            || (!p.zenUnlocked && done.Contains("Task012_ExpCave"));
    }

    /// <summary>
    /// Moves at most maxStep towards the target and lands exactly on it when the rest is shorter,
    /// so a button neither overshoots nor trembles about its slot. The test for length 0 keeps the
    /// division from running on equal points.
    /// </summary>
    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        Vector2 d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }

    public void OnCompleteTaskPressed(string taskName)
    {
        if (isUiInputBlocked)
        {
            return;
        }
        // Has to come before the click trigger: the star flight it starts sets selectedTaskBtn,
        // which the next line animates.
        CompleteTask(taskName);
        selectedTaskBtn?.GetComponent<TaskButton>()?.btnObj?.GetComponent<Animator>()?.SetTrigger("onClick");
    }

    /// <summary>
    /// Gates the purchase separately from the opening of the menu: in the TASK state the menu opens
    /// but only FirstTask can be bought, and in TASKPANEL it opens but nothing can.
    /// </summary>
    private bool TutorialAllowsPurchase(string taskName)
    {
        if (tutorialStyle == 1)
        {
            return true;
        }
        SaveSystem.MetaTutorialState s = Progress?.metaTutorialState ?? SaveSystem.MetaTutorialState.FINISHED;
        return s is SaveSystem.MetaTutorialState.TASKPANEL_WAIT or SaveSystem.MetaTutorialState.FINISHED
            or SaveSystem.MetaTutorialState.PU_FINISHED or SaveSystem.MetaTutorialState.CHAIN_FINISHED
            || (s == SaveSystem.MetaTutorialState.TASK && taskName == FirstTask);
    }

    /// <summary>Buys a task: one star per unit of cost flies to its button; the last one starts it.</summary>
    public void CompleteTask(string taskName)
    {
        MetaGame? game = Story;
        SaveSystem.ProgressData? p = Progress;
        if (game == null || p == null || !TutorialAllowsPurchase(taskName))
        {
            return;
        }
        // A second purchase is refused while stars fly, so one flight's counter and last star
        // cannot mix with another's. It is also refused while a completed task is being presented
        // or buttonNotAtPos is set.
        if ((bDisabledTaskButtons && tutorialStyle == 0) || bStarsFlying || game.completedTask || buttonNotAtPos)
        {
            return;
        }
        // This index also picks the target button in buttons, so the two lists have to stand in
        // the same order.
        int index = game.activeTasks.FindIndex(t => t.name == taskName);
        if (index < 0)
        {
            return;
        }
        Tasks task = game.activeTasks[index];
        // Read again before the price is compared, so a configuration that arrived after the
        // button was made still counts.
        ApplyRemoteFirstTaskCost(task, "at spend");
        if (p.stars < task.stars)
        {
            NotEnoughStars(taskName);
            return;
        }
        WorldCloud.LogEvent("completetask", ("havestars", p.stars), ("task", taskName));
        if (tutorialStyle == 1 && p.metaTutorialState == SaveSystem.MetaTutorialState.TASK)
        {
            p.metaTutorialState = SaveSystem.MetaTutorialState.FINISHED;
        }
        if (task.stars <= 0)
        {
            // No star would fly to start a free task: it starts at once.
            AudioSystem.PlayUiSound(AudioSystem.UISound.TASK_STAR_HIT);
            game.DoTask(taskName);
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.TASK_MENU_STAR_SPEND);
        bStarsFlying = true;
        // With a cost of 3, k runs 0, 1, 2, and only the star with k = 2 carries the task's name
        // and is marked last. The task therefore starts once, not once per star.
        for (int k = 0; k < task.stars; k++)
        {
            bool last = k == task.stars - 1;
            StarFlyToTaskButton(index, last, k, last ? taskName : "");
        }
    }

    private void NotEnoughStars(string taskName)
    {
        // A wait of zero or less means a level can be played, so the popup with the shortcut to it
        // is offered; otherwise only the "noStars" animation plays. A missing SaveSystem counts as
        // no wait.
        bool levelOpen = (SaveSystem.Instance?.TimeUntilNextLevel() ?? TimeSpan.Zero) <= TimeSpan.Zero;
        if (levelOpen)
        {
            ShowStarPopup(taskName);
        }
        else
        {
            taskAnimator?.SetTrigger("noStars");
        }
    }

    /// <summary>
    /// Creates one star beside the star count and sends it to the button at index. The bLast star
    /// gets the task's name, which it needs for starting the task on landing.
    /// </summary>
    public void StarFlyToTaskButton(int index, bool bLast, int starIndex, string taskName)
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.TASK_STAR_FLY);
        if (starPrefab == null || taskMenuPanelRight?.Transform.Parent is not { } parent || index < 0 || index >= buttons.Count)
        {
            return;
        }
        GameObject star = Instantiate(starPrefab, parent);
        Vector3 from = (taskStarTxt?.Transform.LocalPosition ?? Vector3.Zero) + new Vector3(150f, 0f, 0f);
        star.Transform.LocalPosition = new Vector3(from.X, from.Y, 0f);
        if (star.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(from.X, from.Y);
        }
        selectedTaskBtn = buttons[index];
        if (star.GetComponent<FlyingOxygen>() is { } flight)
        {
            flight.type = FlyingOxygen.Type.STAR;
            flight.endObj = selectedTaskBtn;
            // Each star sets off 0.2 seconds after the one before, and the sign of cPoint
            // alternates: stars 0, 1 and 2 get delays 0, 0.2 and 0.4 with 300, -300 and 300.
            flight.delayTime = 0.2f * starIndex;
            flight.cPoint = starIndex % 2 == 0 ? 300f : -300f;
        }
        TaskStar ts = star.GetComponent<TaskStar>() ?? star.AddComponent<TaskStar>();
        ts.bLastStar = bLast;
        ts.tskName = bLast ? taskName : "";
    }

    /// <summary>A star of a purchase lowers the menu's star count as it sets off.</summary>
    internal void StarStarted()
    {
        // Only the shown number drops here; the saved stars are not touched. With 5 stars and a
        // cost of 3 the text goes 4, 3, 2.
        starFlyCounter++;
        ShowTaskStars((Progress?.stars ?? 0) - starFlyCounter);
    }

    /// <summary>The last star of a purchase has landed half a second ago: the task starts.</summary>
    internal void LastStarLanded(string taskName)
    {
        bStarsFlying = false;
        Story?.DoTask(taskName);
        // The next purchase has to count from 0, or its shown star count would start too low.
        starFlyCounter = 0;
    }

    /// <summary>
    /// Closes the menu and destroys its buttons; a menu already hidden is left alone, so repeated
    /// calls are harmless. forceClose skips the conditions that otherwise keep the menu open while
    /// an animation, a star flight, a filling bar or the tutorial needs it.
    /// </summary>
    public void CloseTaskMenu(bool forceClose)
    {
        if (taskMenu == null || !taskMenu.ActiveSelf)
        {
            return;
        }
        MetaGame? game = Story;
        if (!forceClose)
        {
            bool tutorialHolds = tutorialStyle != 1 && Progress?.metaTutorialState is SaveSystem.MetaTutorialState.TASKPANEL or SaveSystem.MetaTutorialState.TASK;
            if (game?.bTaskAnimInProgress == true || game?.completedTask == true || bStarsFlying || taskCompleted
                || RewardController.Instance?.isBarFilling == true || tutorialHolds)
            {
                return;
            }
        }
        PopupFade.Instance?.FadeOut();
        AudioSystem.PlayUiSound(AudioSystem.UISound.TASK_MENU_CLOSE);
        WorldCloud.SetScreen("meta");
        taskMenuExiter?.SetActive(false);
        ShowSideTaskIndicators();
        if (PanelAnimator is { } panel)
        {
            // Both opening bools are cleared because ShowMenu can have set either one, depending
            // on its animParam.
            panel.SetBool("open", false);
            panel.SetBool("open_new", false);
            // The menu hides at once, so its panel rests closed for the next opening to play again.
            if (panel.HasState(0, "closed"))
            {
                panel.Play("closed", 0);
            }
        }
        if (taskMenuPanelRight != null)
        {
            // Works on a copy of the children, so that destroying them cannot disturb the loop
            // over the collection.
            foreach (Transform child in taskMenuPanelRight.Transform.Children.ToArray())
            {
                Destroy(child.GameObject);
            }
        }
        buttons.Clear();
        taskMenu.SetActive(false);
        taskMenuOpen = false;
    }

    public void OnCloseTaskMenuButton()
    {
        // the star popup stands over the menu: the way back (Escape) closes it first
        if (IsActive(starPopup))
        {
            OnCloseStarPopupPressed();
            return;
        }
        // Tested ahead of CloseTaskMenu so that a refused press gives neither click sound nor
        // button animation.
        MetaGame? game = Story;
        if (isUiInputBlocked || (bDisabledTaskButtons && tutorialStyle != 1)
            || game?.bTaskAnimInProgress == true || game?.completedTask == true || game?.bDoTask == true || bStarsFlying)
        {
            return;
        }
        if (tutorialStyle != 1 && Progress?.metaTutorialState is SaveSystem.MetaTutorialState.TASK or SaveSystem.MetaTutorialState.TASKPANEL)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        taskExitBtn?.GetComponent<Animator>()?.SetTrigger("onClick");
        CloseTaskMenu(false);
        ShowDefault();
    }

    /// <summary>While the menu is closed the task button glows when a task other than the first is affordable.</summary>
    public void HighlightTaskButton()
    {
        Animator? panel = taskGlowAnimator ?? PanelAnimator;
        if (panel == null)
        {
            return;
        }
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = Progress;
        bool pastLast = store != null && p != null && store.maxChapter < p.metaChapter;
        int stars = p?.stars ?? 0;
        // Past the last chapter nothing counts as affordable, which matches CreateButton making no
        // buttons there. With 2 stars, a task costing 2 lights the button and one costing 3 does
        // not; missing progress counts as 0 stars.
        bool affordable = !pastLast && Story?.activeTasks.Any(t => t.name != FirstTask && t.stars <= stars) == true;
        panel.SetBool("highlight", affordable);
        if (SceneController.Instance is { returnFromGame: true } sc)
        {
            panel.SetTrigger("highlight_star");
            // Cleared here so that the pop plays once per return from a level, however often this
            // method is called.
            sc.returnFromGame = false;
        }
    }
}
