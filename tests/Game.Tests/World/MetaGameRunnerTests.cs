/*
 * Runs scripted story tasks through MetaGame frame by frame and checks which actions start, wait,
 * complete or are skipped. The tests mostly follow one path: build a StoryWorld, hand tasks to
 * UseTasks, start one with DoTask, then advance with Host.Step and read the state left in the
 * game, progress, camera or log. Nothing moves between steps, so the number of frames stepped is
 * part of what is checked. Where an animation has to finish, the test plays the prop's part and
 * sets the started action's state to COMPLETED; the runner notices at the next step.
 */
using Game.World;
using static Game.Tests.World.StoryWorld;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

public class MetaGameRunnerTests
{
    /// <summary>
    /// The flag given to Anim marks a barrier, so the list splits into A+B and C+D: a group starts
    /// together up to and including its barrier, and the next group waits for that barrier alone.
    /// </summary>
    [Fact]
    public void ActionsWithoutABarrierStartWithTheNextBarrierAndTheTaskEndsAfterAll()
    {
        using var w = new StoryWorld();
        TestProp a = w.Prop("A"), b = w.Prop("B"), c = w.Prop("C"), d = w.Prop("D");
        w.UseTasks(Task("T", Anim("A", false), Anim("B", true), Anim("C", false), Anim("D", true)));
        w.Game.DoTask("T");
        w.Host.Step();
        Assert.Single(a.Started);
        Assert.Single(b.Started);
        Assert.Empty(c.Started);

        // Three more frames with B unfinished show that C is held by the barrier and is not just
        // one frame late.
        w.Host.Step(3);
        Assert.Empty(c.Started);

        b.Started[0].state = State.COMPLETED;
        w.Host.Step();
        Assert.Single(c.Started);
        Assert.Single(d.Started);

        // C and D are finished here but A, from the first group, still runs. The task has to stay
        // open, since it ends when all four actions are complete and not when the last barrier is.
        d.Started[0].state = State.COMPLETED;
        c.Started[0].state = State.COMPLETED;
        w.Host.Step(2);
        Assert.True(w.Game.bDoTask);

        a.Started[0].state = State.COMPLETED;
        w.Host.Step();
        Assert.False(w.Game.bDoTask);
        Assert.Equal(new[] { "T" }, w.Progress.completedTasks);
    }

    /// <summary>
    /// While bCameraAtSavedPos is unset, five frames leave both waits in INIT. After that a wait of
    /// zero still takes two steps, INIT to ACTIVE and then ACTIVE to COMPLETED, and the second wait
    /// has not started in the frame that completes the first.
    /// </summary>
    [Fact]
    public void AWaitOfZeroCompletesOnTheNextFrameAndNothingRunsWhileTheRigTravels()
    {
        using var w = new StoryWorld();
        w.Rig.TravelsBack = true;
        w.UseTasks(Task("T", Wait(0f), Wait(0f)));
        w.Game.DoTask("T");
        w.Host.Step(5);
        Assert.All(w.Game.currentActions, r => Assert.Equal(State.INIT, r.state));

        w.Game.bCameraAtSavedPos = true;
        w.Host.Step();
        Assert.Equal(State.ACTIVE, w.Game.currentActions[0].state);
        w.Host.Step();
        Assert.Equal(State.COMPLETED, w.Game.currentActions[0].state);
        Assert.Equal(State.INIT, w.Game.currentActions[1].state);
    }

    /// <summary>
    /// The count of finished grouped tasks picks the variant one below it: 2 done gives
    /// actionGroup[1], "variant1". With 0 done there is no index, and 3 done would give index 2 in
    /// a group of two, so both fall back to the line's own text.
    /// </summary>
    [Theory]
    [InlineData(2, "variant1")]
    [InlineData(0, "own")]
    [InlineData(3, "own")]
    public void GroupedTasksDoneChooseTheLineSpoken(int groupedDone, string expected)
    {
        using var w = new StoryWorld();
        Tasks[] grouped = Enumerable.Range(1, 3).Select(i => Task("G" + i)).ToArray();
        var line = new Actions
        {
            actionType = Actions.Type.DIALOGUE,
            dialogue = Actions.Character.MERMAID,
            dialogueText = "own",
            actionGroup = new[]
            {
                new Actions { actionType = Actions.Type.DIALOGUE, dialogue = Actions.Character.MERMAID, dialogueText = "variant0" },
                new Actions { actionType = Actions.Type.DIALOGUE, dialogue = Actions.Character.MERMAID, dialogueText = "variant1" },
            },
        };
        Tasks t = Task("T", line);
        t.groupedTasks = grouped;
        // Grouped tasks count as done by name, so the first groupedDone names of G1 to G3 are put
        // in the completed list before the task starts.
        w.Progress.completedTasks!.AddRange(grouped.Take(groupedDone).Select(g => g.name));
        w.UseTasks(t);
        w.Game.DoTask("T");
        w.Host.Step();
        Assert.Equal(expected, Assert.Single(w.Dialogue(0).Lines).actionObject.dialogueText);
    }

    /// <summary>
    /// The slowdown to 0.1 lasts until something raises bFreezeOff, which the test does in the
    /// bubble's place. The runner uses the flag up in the next frame: it restores the scale to 1
    /// and lowers the flag again, so a later freeze is not ended by a leftover request.
    /// </summary>
    [Fact]
    public void AFreezingBarrierSlowsTheWorldUntilItsBubbleAsksToEndIt()
    {
        using var w = new StoryWorld();
        var line = new Actions { actionType = Actions.Type.DIALOGUE, dialogue = Actions.Character.NAUTILUS, bFreeze = true };
        w.UseTasks(Task("T", line));
        w.Game.DoTask("T");
        w.Host.Step(3);
        Assert.Equal(0.1f, Time.TimeScale);

        w.Game.bFreezeOff = true;
        w.Host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.Game.bFreezeOff);
    }

    /// <summary>
    /// The limits in force are -125 and 80. Asking for -100 and 60 would narrow them, so both stay;
    /// asking for -200 and 150 lies outside on both sides, so both are taken. Camera and saved
    /// progress must agree, or the scroll range would differ after a load.
    /// </summary>
    [Theory]
    [InlineData(-100f, 60f, -125f, 80f)]
    [InlineData(-200f, 150f, -200f, 150f)]
    public void UnlockingAnAreaOnlyWidensTheLimits(float minX, float maxX, float expectedMin, float expectedMax)
    {
        using var w = new StoryWorld();
        w.UseTasks(Task("T", new Actions { actionType = Actions.Type.UNLOCKAREA, minX = minX, maxX = maxX }));
        w.Game.DoTask("T");
        w.Host.Step();
        Assert.Equal(expectedMin, w.Camera.minX);
        Assert.Equal(expectedMax, w.Camera.maxX);
        Assert.Equal(expectedMin, w.Progress.minScroll);
        Assert.Equal(expectedMax, w.Progress.maxScroll);
    }

    /// <summary>
    /// Completing the final task and moving to the next chapter are separate steps:
    /// chapterCompleted is raised first, and the chapter number changes only after the bar reports
    /// its reward.
    /// </summary>
    [Fact]
    public void TheChapterAdvancesOnlyOnceTheChestIsOpened()
    {
        Tasks next = Task("Task100_Next");
        using var w = new StoryWorld(() => Register(2, next), withChapterBar: true, tasksToReward: 5);
        Tasks final = Task("Final", Wait(0f));
        final.finalChapterTask = true;
        final.stars = 1;
        w.Progress.stars = 1;
        w.UseTasks(final);
        w.Game.DoTask("Final");
        w.Host.Step(3);
        Assert.True(w.Game.chapterCompleted);

        // Ten idle frames with the flag already up show that time alone does not advance the
        // chapter, and that the completed list is kept meanwhile.
        w.Host.Step(10);
        Assert.Equal(1, w.Progress.metaChapter);
        Assert.Contains("Final", w.Progress.completedTasks!);

        // One frame after the reward the whole handover is done: chapter 2, an empty completed
        // list, the tasks registered for chapter 2, and the flag lowered so that it cannot advance
        // twice.
        w.Bar!.bRewarded = true;
        w.Host.Step();
        Assert.Equal(2, w.Progress.metaChapter);
        Assert.Empty(w.Progress.completedTasks!);
        Assert.Equal(new[] { "Task100_Next" }, w.Game.chapterTasks.Select(t => t.name));
        Assert.False(w.Game.chapterCompleted);
    }

    /// <summary>
    /// With no task running, an empty action list must not pass for a finished one. After DoTask
    /// the count stays at one over 30 frames, so a finished task is not completed again.
    /// </summary>
    [Fact]
    public void IdleFramesNeverCompleteATask()
    {
        using var w = new StoryWorld();
        w.UseTasks(Task("T", Wait(0f)));
        w.Host.Step(30);
        Assert.Equal(0, w.CountStarting("Task completed: "));

        w.Game.DoTask("T");
        w.Host.Step(30);
        Assert.Equal(1, w.CountStarting("Task completed: "));
        Assert.Equal(new[] { "T" }, w.Progress.completedTasks);
    }

    /// <summary>
    /// Movement slots and bubble indices are separate numberings. ARCHEOLOGIST stands in slot 3,
    /// shared with SUBMARINE movement, but speaks through bubble 2, while movement slot 2 is the
    /// NAUTILUS.
    /// </summary>
    [Fact]
    public void SlotsMapTheSubmarineSpeakerAndVictorOntoTheSubmarines()
    {
        using var w = new StoryWorld();
        Assert.Same(w.Character(3).GameObject, w.Game.GetCharacterObject(Actions.Character.ARCHEOLOGIST));
        Assert.Same(w.Character(10).GameObject, w.Game.GetCharacterObject(Actions.Character.VICTOR));
        Assert.Null(w.Game.GetCharacterObject(Actions.Character.NONE));
        Assert.Equal(3, MetaGame.MovementSlot(Actions.Movement.SUBMARINE));
        Assert.Equal(2, MetaGame.MovementSlot(Actions.Movement.NAUTILUS));
        Assert.Equal(2, MetaGame.BubbleIndex(Actions.Character.ARCHEOLOGIST));
    }

    /// <summary>
    /// The first value of a row is the exact reason expected in the log, so rewording a message in
    /// the runner means changing it here too.
    /// </summary>
    public static TheoryData<string, Actions> Unperformable => new()
    {
        { "no fader", new Actions { actionType = Actions.Type.FADE, isFadeIn = true } },
        { "no bubble for NONE", new Actions { actionType = Actions.Type.DIALOGUE, dialogue = Actions.Character.NONE } },
        { "no target point \"Nowhere\"", new Actions { actionType = Actions.Type.MOVE, objectName = "Nowhere", movement = Actions.Movement.MERMAID } },
        { "no WHALE in the scene", new Actions { actionType = Actions.Type.MOVE, objectName = "Camera_Start", movement = Actions.Movement.WHALE } },
        { "no WHALE in the scene", new Actions { actionType = Actions.Type.TELEPORT, objectName = "Camera_Start", movement = Actions.Movement.WHALE } },
        { "no customisation spot \"Spot\"", new Actions { actionType = Actions.Type.CUSTOM, objectName = "Spot" } },
        { "no animated prop \"Ghost\"", new Actions { actionType = Actions.Type.ANIMATION, objectName = "Ghost" } },
        { "no PUFFY to teleport back", new Actions { actionType = Actions.Type.TELEPORT_BACK, movement = Actions.Movement.PUFFY } },
    };

    [Theory]
    [MemberData(nameof(Unperformable))]
    public void AnActionTheSceneCannotPerformIsLoggedAndCompletedSoTheTaskEnds(string missing, Actions action)
    {
        // Slot 8 and the fader are emptied before the task starts, so that rows which need them
        // find nothing there.
        using var w = new StoryWorld();
        w.Game.characters[8] = null;
        w.Game.fader = null;
        w.UseTasks(Task("T", action, Wait(0f)));
        w.Game.DoTask("T");
        // The trailing Wait(0f) shows that the task carries on past the skipped action. The
        // 30-frame cap turns a hang into a failure that lists the action states.
        Assert.True(w.Host.StepUntil(() => !w.Game.bDoTask, 30), string.Join(", ", w.Game.currentActions.Select(r => r.state)));
        Assert.Equal(new[] { "T" }, w.Progress.completedTasks);
        Assert.False(w.Game.customAction);
        Assert.Contains("Story task T, action 0 (" + action.actionType + "): " + missing + "; completed without it", w.Host.Log);
    }

    /// <summary>
    /// Called with no task running, the return line goes straight to bubble 1 and animates slot 2;
    /// currentActions stays empty because nothing is queued for the runner.
    /// </summary>
    [Fact]
    public void TheReturnBubbleOfTheNautilusUsesItsBubbleAndSlot()
    {
        using var w = new StoryWorld();
        w.Game.PlayReturnDialogue(new Actions { dialogue = Actions.Character.NAUTILUS }, new Actions());
        Assert.Single(w.Dialogue(1).Lines);
        Assert.True(w.Dialogue(1).bActive);
        Assert.Single(w.Character(2).Calls, c => c.Call == "anim");
        Assert.Empty(w.Game.currentActions);
    }
}
