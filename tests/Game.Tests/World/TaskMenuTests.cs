/*
 * Follows the hub's task menu from opening, through buying a task and the flight of its stars, to
 * the reward phases and the saved progress. World builds a chapter whose first task costs 3 stars
 * and can join a remote configuration that overrides this cost. OpenMenu then waits for the
 * buttons, which appear some frames after the menu opens. An accepted purchase raises bStarsFlying
 * and, once the stars have landed, bDoTask, while a task that costs nothing skips the flight.
 * After a task the menu passes through TASK_COMPLETE and NEW_TASKS back to INIT, and the tests
 * step time in small amounts to bracket these moments.
 */
using Game.Core;
using Game.Flow;
using Game.World;
using Platform.Animation;
using Platform.Audio;
using Platform.UI;

namespace Game.Tests.World;

/// <summary>The remote configuration and a cloud client, as the task menu reads them.</summary>
internal sealed class FakeRemote(long firstTaskCost) : IRemoteValues, ICloudClient
{
    /// <summary>
    /// Any other key gets the caller's own fallback, so only the first task's cost differs from the
    /// defaults.
    /// </summary>
    public long GetLong(string key, long fallback) => key == "firsttaskstarcost" ? firstTaskCost : fallback;

    public bool IsUserRegisteredWithProvider => false;

    public void SaveProfile(SaveSystem.ProgressData data)
    {
    }
}

public class TaskMenuTests
{
    /// <summary>
    /// A null remoteCost joins nothing, which leaves the task at its own cost of 3. The tutorial is
    /// marked FINISHED so that the menu behaves as it does for a player past it.
    /// </summary>
    private static StoryWorld World(long? remoteCost, out Tasks first, params Tasks[] more)
    {
        var w = new StoryWorld();
        if (remoteCost is { } cost)
        {
            var remote = new FakeRemote(cost);
            Neighbours.Cloud.Join(remote);
            Neighbours.RemoteValues.Join(remote);
        }
        // The long wait keeps the task running, so bDoTask is still true when a test looks at it.
        first = StoryWorld.Task("Task001_Tutorial", StoryWorld.Wait(30f));
        first.stars = 3;
        w.UseTasks(new[] { first }.Concat(more).ToArray());
        // Called after UseTasks, so that the reward count is worked out from the test's tasks and
        // not from the scene's.
        RewardController.Instance!.CalculateTasksToReward();
        w.Progress.metaTutorialState = SaveSystem.MetaTutorialState.FINISHED;
        return w;
    }

    /// <summary>Whether the interface sound is playing now.</summary>
    private static bool Heard(AudioSystem.UISound sound)
    {
        AudioClip? clip = AudioSystem.Instance!.uiSounds[(int)sound];
        return Engine.Current.GetSystem<AudioPlayback>().Voices.Any(v => v.Clip == clip);
    }

    private static void OpenMenu(StoryWorld w)
    {
        w.Hub.OpenTaskMenu("open");
        // Opening does not create the buttons in the same call, and a test that read them straight
        // away would find an empty list.
        Assert.True(w.Host.StepUntil(() => w.Hub.buttons.Count > 0, 120));
    }

    [Fact]
    public void TheFirstTaskCostsTheRemoteValueAndOneStarStartsItHalfASecondAfterLanding()
    {
        using StoryWorld w = World(1, out Tasks first, StoryWorld.Task("Task002_Next"));
        // One star is short of the task's own cost of 3, so the purchase can go through only if
        // the remote cost of 1 is used.
        w.Progress.stars = 1;
        OpenMenu(w);
        Assert.Contains("Remote Config: firsttaskstarcost (at button create): 1", w.Host.Log);
        Assert.Equal(MainMenuSlot(0), w.Hub.buttons[0].GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(MainMenuSlot(1), w.Hub.buttons[1].GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal("1", w.Hub.buttons[0].GetComponent<TaskButton>()!.starText!.Value);

        w.Hub.OnCompleteTaskPressed("Task001_Tutorial");
        Assert.Contains("Remote Config: firsttaskstarcost (at spend): 1", w.Host.Log);
        Assert.True(w.Hub.bStarsFlying);
        // One star flies for each star of the cost, here a single one. The search starts at the
        // panel's parent because the stars are not looked for inside the panel alone.
        TaskStar[] stars = w.Hub.taskMenuPanelRight!.Transform.Parent!.GetComponentsInChildren<TaskStar>();
        Assert.Single(stars);
        FlyingOxygen flight = stars[0].GetComponent<FlyingOxygen>()!;
        w.Host.Step();
        // The counter on screen drops as soon as the star leaves, but the saved number is still 1
        // at the end of this test: the star is really taken when the task completes.
        Assert.Equal("0", w.Hub.taskStarTxt!.Value);
        Assert.True(w.Host.StepUntil(() => flight.bGoal, 120));
        // The two waits bracket the half second after landing: at 0.45 seconds the task has not
        // started, at 0.55 it has.
        w.Host.StepSeconds(0.45f);
        Assert.False(w.Game.bDoTask);
        w.Host.StepSeconds(0.1f);
        Assert.True(w.Game.bDoTask);
        Assert.Same(first, w.Game.currentTask);
        Assert.False(w.Hub.bStarsFlying);
        Assert.Equal(0, w.Hub.starFlyCounter);
        Assert.Equal(1, w.Progress.stars);
    }

    private static Vector2 MainMenuSlot(int k) => main_menu_script.SlotPosition(k);

    [Theory]
    [InlineData(0L)]
    [InlineData(-4L)]
    public void ARemoteCostBelowOneKeepsTheAssetsCost(long remote)
    {
        using StoryWorld w = World(remote, out Tasks first);
        w.Progress.stars = 2;
        OpenMenu(w);
        Assert.Equal(3, first.stars);
        // Two stars against the kept cost of 3 bring up the popup. If the remote 0 had been taken,
        // the task would have started at once.
        w.Hub.CompleteTask("Task001_Tutorial");
        Assert.False(w.Hub.bStarsFlying);
        Assert.True(w.Hub.showPopup);
    }

    [Fact]
    public void ATaskThatCostsNothingStartsAtOnce()
    {
        using StoryWorld w = World(null, out Tasks first);
        first.stars = 0;
        w.Progress.stars = 0;
        OpenMenu(w);
        // Checked before the press, so that the sound heard afterwards must come from the
        // purchase.
        Assert.False(Heard(AudioSystem.UISound.TASK_STAR_HIT));
        w.Hub.CompleteTask("Task001_Tutorial");
        Assert.True(w.Game.bDoTask);
        Assert.Same(first, w.Game.currentTask);
        Assert.False(w.Hub.bStarsFlying);
        Assert.True(Heard(AudioSystem.UISound.TASK_STAR_HIT));
    }

    [Theory]
    // Stars held, whether a level is open, what the press does: "fly", "popup" or "noStars".
    [InlineData(3, true, "fly")]
    [InlineData(2, true, "popup")]
    [InlineData(2, false, "noStars")]
    public void TooFewStarsInviteToALevelOnlyWhenOneIsOpen(int stars, bool levelOpen, string outcome)
    {
        using StoryWorld w = World(null, out _);
        // The task costs 3 here, as no remote value is joined: 3 stars are just enough and 2 fall
        // short.
        w.Progress.stars = stars;
        if (!levelOpen)
        {
            // Past the last puzzle chapter no level is open.
            w.Progress.puzzleChapter = 99;
        }
        OpenMenu(w);
        w.Hub.CompleteTask("Task001_Tutorial");
        Assert.Equal(outcome == "fly", w.Hub.bStarsFlying);
        Assert.Equal(outcome == "popup", w.Hub.showPopup);
        Assert.Equal(outcome == "noStars", w.Hub.taskAnimator!.GetBool("noStars"));
    }

    [Fact]
    public void APurchaseIsRefusedWhileAButtonSlidesAndClosingIsRefusedWhileTheBarFills()
    {
        using StoryWorld w = World(null, out _);
        w.Progress.stars = 5;
        OpenMenu(w);
        // Puts the first button 150 units off its slot. The next frame notices and raises
        // buttonNotAtPos, which blocks the purchase even though 5 stars would cover the cost of 3.
        w.Hub.buttons[0].GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(0f, -150f);
        w.Host.Step();
        Assert.True(w.Hub.buttonNotAtPos);
        w.Hub.CompleteTask("Task001_Tutorial");
        Assert.False(w.Hub.bStarsFlying);

        // The menu refuses to close while the bar fills. The same call succeeds once the flag is
        // down and also empties the right panel.
        RewardController.Instance!.isBarFilling = true;
        w.Hub.CloseTaskMenu(false);
        Assert.True(w.Hub.taskMenuOpen);
        RewardController.Instance.isBarFilling = false;
        w.Hub.CloseTaskMenu(false);
        Assert.False(w.Hub.taskMenuOpen);
        Assert.Empty(w.Hub.taskMenuPanelRight!.Transform.Children);
    }

    [Fact]
    public void ACompletedTaskGetsItsCheckMarkAtOneSecondAndNewButtonsFollowHalfASecondApart()
    {
        Tasks done = StoryWorld.Task("Task000_Done");
        using StoryWorld w = World(null, out _, StoryWorld.Task("Task002_B"), StoryWorld.Task("Task003_C"));
        // Sets by hand the state in which the game stands after a task has ended. The finished
        // task is not in the chapter list, so it has to be passed through completedTaskToShow.
        // newTaskIndex 1 marks where the new tasks begin in the list Task001, Task002, Task003, so
        // only Task001 is shown beside the finished one at first.
        w.Game.completedTask = true;
        w.Game.completedTaskToShow = done;
        w.Game.newTaskIndex = 1;
        w.Game.bTaskAnimInProgress = true;
        w.Hub.OpenTaskMenu("open");
        Assert.Equal(main_menu_script.RewardPhases.TASK_COMPLETE, w.Hub.rewardPhase);
        Assert.True(w.Host.StepUntil(() => w.Hub.buttons.Count > 0, 120));
        Assert.Equal(new[] { "Task000_Done", "Task001_Tutorial" }, w.Hub.buttons.Select(b => b.GetComponent<TaskButton>()!.taskName));
        GameObject completed = w.Hub.buttons[0];
        Animator a = completed.GetComponent<Animator>()!;

        // Brackets the mark at one second: no check at 0.95, check set by 1.05. The finished
        // task's own button object is hidden throughout.
        w.Host.StepUntil(() => w.Hub.completeWaitTimer >= 0.95f);
        Assert.False(completed.GetComponent<TaskButton>()!.btnObj!.ActiveSelf);
        Assert.False(a.GetBool("check"));
        w.Host.StepUntil(() => w.Hub.completeWaitTimer >= 1.05f);
        Assert.True(a.GetBool("check"));
        Assert.Equal(main_menu_script.RewardPhases.TASK_COMPLETE, w.Hub.rewardPhase);
        w.Host.StepUntil(() => w.Hub.rewardPhase != main_menu_script.RewardPhases.TASK_COMPLETE);
        // The phase ends at 1.5 seconds, and the extra 0.05 leaves room for the few frames by
        // which the timer may overshoot.
        Assert.InRange(w.Hub.completeWaitTimer, 1.5f, 1.55f);
        Assert.Equal(main_menu_script.RewardPhases.NEW_TASKS, w.Hub.rewardPhase);
        // Changing phase does not yet clear completedTask. That happens later, before the phase
        // returns to INIT.
        Assert.True(w.Game.completedTask);

        // The check mark ends by completing the task; the rest slide up and the new ones come in.
        int frame = 0, bAt = -1, cAt = -1;
        // A log line stays in the log once written, so the predicate keeps the first frame on
        // which each line is seen, with -1 meaning not yet.
        w.Host.StepUntil(() =>
        {
            frame++;
            if (bAt < 0 && w.Host.Log.Contains("CreateTask Task002_B"))
            {
                bAt = frame;
            }
            if (cAt < 0 && w.Host.Log.Contains("CreateTask Task003_C"))
            {
                cAt = frame;
            }
            return w.Hub.rewardPhase == main_menu_script.RewardPhases.INIT;
        }, 600);
        Assert.False(w.Game.completedTask);
        // Frames times the frame time give seconds: the first new button comes about 0.7 seconds
        // into the phase, and the next one 0.5 seconds after it.
        Assert.InRange(bAt * w.Host.FrameTime, 0.68f, 0.72f);
        Assert.InRange((cAt - bAt) * w.Host.FrameTime, 0.48f, 0.52f);
        Assert.False(w.Game.bTaskAnimInProgress);
        Assert.False(w.Hub.bDisabledTaskButtons);
        Assert.Equal(new[] { "Task001_Tutorial", "Task002_B", "Task003_C" }, w.Hub.buttons.Select(b => b.GetComponent<TaskButton>()!.taskName));
        w.Host.StepSeconds(1f);
        // After another second the third button has finished sliding and rests exactly on its
        // slot, the index counting from 0.
        Assert.Equal(MainMenuSlot(2), w.Hub.buttons[2].GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void InChapterTwoTheCaveTaskHandsTheWorldToTheTutorial()
    {
        using StoryWorld w = World(null, out _);
        w.Hub.tutorialStyle = 0;
        w.Progress.metaChapter = 2;
        w.Progress.zenUnlocked = false;
        // Chapter 2, the locked zen mode and this finished task together make the menu close and
        // leave the task buttons disabled, even though the phase is back at INIT.
        w.Progress.completedTasks!.Add("Task012_ExpCave");
        w.Game.completedTask = false;
        w.Game.bTaskAnimInProgress = true;
        w.Hub.ForceOpenTaskMenu("open");
        w.Host.StepSeconds(3f);
        Assert.Equal(main_menu_script.RewardPhases.INIT, w.Hub.rewardPhase);
        Assert.True(w.Hub.bDisabledTaskButtons);
        Assert.False(w.Hub.taskMenuOpen);
        // Nine stars rule out a shortage, so the refusal can come only from the disabled buttons.
        w.Progress.stars = 9;
        w.Hub.CompleteTask("Task001_Tutorial");
        Assert.False(w.Hub.bStarsFlying);
    }

    [Fact]
    public void TheHudTaskButtonGlowsWhenATaskBesidesTheFirstIsAffordableAndOpensTheMenu()
    {
        Tasks b = StoryWorld.Task("Task002_B");
        b.stars = 2;
        using StoryWorld w = World(null, out _, b);
        Button hudTask = w.Hub.taskAnimator!.GetComponentInChildren<Button>()!;
        Animator glow = w.Hub.taskGlowAnimator!;
        Assert.Same(hudTask.GameObject, glow.GameObject);
        CanvasGroup ring = hudTask.Transform.Find("Glow")!.GetComponent<CanvasGroup>()!;
        // The first task costs 3 and the second 2, so 1 star buys neither and 2 stars buy only the
        // second. The second task alone therefore sets off the glow.
        w.Progress.stars = 1;
        w.Host.StepSeconds(1f);
        Assert.False(glow.GetBool("highlight"));
        Assert.Equal(0f, ring.Alpha);
        w.Progress.stars = 2;
        w.Host.StepSeconds(1f);
        Assert.True(glow.GetBool("highlight"));
        Assert.True(hudTask.GameObject.ActiveInHierarchy);
        Assert.True(ring.Alpha > 0.3f);

        hudTask.OnClick.Invoke();
        Assert.True(w.Hub.taskMenuOpen);
    }

    [Fact]
    public void TheMenuAndTheRewardScreenDimTheWorldBehindThem()
    {
        using StoryWorld w = World(null, out _);
        PopupFade fade = PopupFade.Instance!;
        Image shade = fade.GetComponent<Image>()!;
        Assert.Equal(0f, shade.Color.A);
        Assert.False(shade.RaycastTarget);

        OpenMenu(w);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(0.7f, shade.Color.A, 3);
        // The one shade moves to whatever it has to dim. For the menu it becomes the hub's first
        // child, behind the hub's other children. For the reward screen it becomes the sibling
        // just before the screen.
        Assert.Same(w.Hub.Transform, fade.Transform.Parent);
        Assert.Equal(0, fade.Transform.GetSiblingIndex());
        w.Hub.OnCloseTaskMenuButton();
        w.Host.StepSeconds(0.5f);
        Assert.Equal(0f, shade.Color.A);

        UniversalRewardController screen = UniversalRewardController.Instance!;
        screen.OpenRewardScreen(UniversalRewardController.RewardTypes.GALLERY_FIRST, new SaveSystem.Reward { coin = 5 }, 0f, 0f, 3);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(0.7f, shade.Color.A, 3);
        Assert.Same(screen.Transform.Parent, fade.Transform.Parent);
        Assert.Equal(screen.Transform.GetSiblingIndex() - 1, fade.Transform.GetSiblingIndex());
    }

    [Fact]
    public void AStarSwellsInTheMiddleOfItsFlightAndSettlesBackToItsSize()
    {
        FlightPath path = FlightPath.Star(Vector2.Zero, new Vector2(685f, 0f), 300f);
        float dt = 1f / 60f, peak = 1f;
        // Each step is checked against the part of the flight it ends in: constant size up to 0.2,
        // growth by a factor of 1 + dt below 0.6, then no growth.
        while (path.Count < 1f)
        {
            float before = path.Scale!.Value;
            path.Step(dt);
            float now = path.Scale!.Value;
            if (path.Count <= 0.2f)
            {
                Assert.Equal(1f, now);
            }
            else if (path.Count < 0.6f)
            {
                Assert.Equal(before * (1f + dt), now, 5);
            }
            else
            {
                Assert.True(now <= before);
            }
            peak = MathF.Max(peak, now);
        }
        // With growth of 1/60 a frame, this range allows 15 to 17 growing frames: (61/60)^15 is
        // about 1.28 and (61/60)^17 about 1.32, while 18 frames would give about 1.35.
        Assert.InRange(peak, 1.28f, 1.34f);
        Assert.InRange(path.Scale!.Value, 0.97f, 1f);

        // A star made too small to see stays that small.
        FlightPath tiny = FlightPath.Star(Vector2.Zero, new Vector2(685f, 0f), 300f, 0.005f);
        while (tiny.Count < 1f)
        {
            tiny.Step(dt);
        }
        Assert.Equal(0.005f, tiny.Scale!.Value);
    }

    [Fact]
    public void ABoughtTaskPlaysCompletesWithItsStarTakenPaysTheFirstBarRewardAndIsSaved()
    {
        using StoryWorld w = World(1, out Tasks first, StoryWorld.Task("Task002_B"), StoryWorld.Task("Task003_C"), StoryWorld.Task("Task004_D"));
        // Replaces the 30 second wait, so that the task can run to its end within the test.
        first.actions = new List<Actions> { StoryWorld.Wait(0.5f) };
        foreach (Tasks t in w.Game.chapterTasks.Skip(1))
        {
            // The other tasks now need the first, so they must stay hidden until it is completed.
            // World listed the tasks before this requirement existed, which is why they are listed
            // again below.
            t.reqTasks = new[] { first };
        }
        w.Game.ShowAvailableTasks();
        w.Progress.completedTasks!.Add("Task000_Intro");
        w.Progress.stars = 1;
        OpenMenu(w);
        w.Hub.OnCompleteTaskPressed("Task001_Tutorial");
        Assert.True(w.Host.StepUntil(() => w.Game.bDoTask, 240));
        Assert.False(w.Hub.taskMenuOpen);
        // The menu closes when the task starts and opens by itself when the task ends. Only then
        // is the star gone from the progress.
        Assert.True(w.Host.StepUntil(() => w.Hub.taskMenuOpen, 600));
        Assert.Equal(0, w.Progress.stars);
        Assert.Equal(main_menu_script.RewardPhases.TASK_COMPLETE, w.Hub.rewardPhase);
        Assert.Equal(1f, RewardController.Instance!.currentTaskCount);

        // The bar pays its first reward once the check mark has gone, and the menu comes back with the new tasks.
        UniversalRewardController screen = UniversalRewardController.Instance!;
        // Stands in for the player's taps. It answers true only in the two states that wait for
        // one; without it the reward screen would stay open and the phase would not get back to
        // INIT.
        screen.tapped = () => screen.rewardState is UniversalRewardController.RewardStates.OPEN_WAIT or UniversalRewardController.RewardStates.EXIT_WAIT;
        Assert.True(w.Host.StepUntil(() => screen.isOpen, 600));
        Assert.Equal(0, w.Progress.rewardsUnlockedIndex);
        Assert.True(w.Host.StepUntil(() => w.Hub.rewardPhase == main_menu_script.RewardPhases.INIT, 1200));
        Assert.True(w.Hub.taskMenuOpen);
        Assert.Equal(new[] { "Task002_B", "Task003_C", "Task004_D" }, w.Hub.buttons.Select(b => b.GetComponent<TaskButton>()!.taskName));
        // Read back from disk, because the progress in memory would look right even if nothing had
        // been saved.
        SaveSystem.ProgressData? disk = w.Save.GetProgressDataFromDisk();
        Assert.Contains("Task001_Tutorial", disk!.completedTasks!);
        Assert.Equal(0, disk.rewardsUnlockedIndex);
    }
}
