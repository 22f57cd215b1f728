/*
 * Checks what skipping does to a running story task, and when a side story is offered. DoTask
 * fills the current actions, each moving from INIT through ACTIVE to COMPLETED, and SkipStory
 * finishes them ahead of time until it meets a customisation step, which needs the player. Frames
 * are stepped between the calls to show that nothing is completed or opened a second time. The
 * side-story tests set the unlocked galleries and the delay, then let UpdateSideTasks choose an
 * offer.
 */
using Game.World;
using static Game.Tests.World.StoryWorld;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

public class SkipAndSideStoryTests
{
    /// <summary>
    /// Stands in for the customisation panel and counts how often it is opened. It never reports
    /// the step as done, so the action stays active for the test to inspect.
    /// </summary>
    private sealed class Panel : ICustomizationPanel
    {
        public int Opened;

        public void OpenForStory(MetaGame.ActionCopy action, IStoryCustomSpot? spot) => Opened++;

        public void CloseCustomizationPanel(bool accepted)
        {
        }
    }

    [Fact]
    public void ASkipDuringAWaitCompletesTheWaitAndTheTaskOnce()
    {
        using var w = new StoryWorld();
        w.Progress.stars = 5;
        // Two waits of 30 seconds cannot end within the few frames stepped here, so any completion
        // comes from the skip.
        w.UseTasks(Task("T", Wait(30f), Wait(30f)));
        w.Game.DoTask("T");
        w.Host.Step(3);
        w.Game.SkipStory();
        // The second wait had not had its turn, yet the skip has to complete it too.
        Assert.All(w.Game.currentActions, r => Assert.Equal(State.COMPLETED, r.state));
        Assert.False(w.Game.bDoTask);
        Assert.False(w.Game.bWait);
        Assert.Equal(new[] { "T" }, w.Progress.completedTasks);

        // The task stays current until its button has played: a second press must not complete it again.
        w.Game.SkipStory();
        Assert.Equal(new[] { "T" }, w.Progress.completedTasks);
    }

    [Fact]
    public void ASkipAfterAnAutomaticTaskHasCompletedDoesNothing()
    {
        using var w = new StoryWorld();
        // An automatic task starts without DoTask, and a wait of zero lets it finish within the 60
        // frames allowed.
        w.UseTasks(new Tasks { name = "Auto", autoTask = true, actions = new List<Actions> { Wait(0f) } });
        Assert.True(w.Host.StepUntil(() => w.Progress.completedTasks!.Contains("Auto"), 60));
        // Read after the completion, so that a skip paying or charging once more would show.
        int stars = w.Progress.stars;
        w.Game.SkipStory();
        Assert.Single(w.Progress.completedTasks!, n => n == "Auto");
        Assert.Equal(stars, w.Progress.stars);
    }

    [Fact]
    public void ACustomisationStepStopsTheSkipWithItsPanelOpenOnce()
    {
        using var w = new StoryWorld();
        var panel = new Panel();
        using IDisposable joined = WorldNeighbours.Customization.Join(panel);
        w.Progress.stars = 5;
        // Waits on both sides of the customisation step: the skip must complete the first and
        // leave the last in INIT.
        w.UseTasks(Task("T", Wait(30f), new Actions { actionType = Actions.Type.CUSTOM, objectName = "Spot" }, Wait(1f)));
        w.Game.DoTask("T");
        w.Host.Step();
        w.Game.SkipStory();
        Assert.Equal(1, panel.Opened);
        Assert.True(w.Game.bDoTask);
        Assert.Equal(State.ACTIVE, w.Game.currentActions[1].state);
        Assert.Equal(State.INIT, w.Game.currentActions[2].state);
        // The skip itself already opened the panel; these frames would open it again if the runner
        // started the same step anew.
        w.Host.Step(5);
        Assert.Equal(1, panel.Opened);
        Assert.Empty(w.Progress.completedTasks!);
    }

    [Fact]
    public void SkippingATaskThatOpensWithACustomisationStepOpensThePanelAndCompletesNothing()
    {
        using var w = new StoryWorld();
        var panel = new Panel();
        using IDisposable joined = WorldNeighbours.Customization.Join(panel);
        w.Progress.stars = 5;
        w.UseTasks(Task("T", new Actions { actionType = Actions.Type.CUSTOM, objectName = "Spot" }, Wait(1f)));
        w.Game.DoTask("T");
        // No frame has run since DoTask, so the skip meets the customisation step first and has no
        // earlier action to complete.
        w.Game.SkipStory();
        Assert.Equal(1, panel.Opened);
        Assert.Equal(State.ACTIVE, w.Game.currentActions[0].state);
        Assert.Equal(State.INIT, w.Game.currentActions[1].state);
        w.Host.Step(5);
        Assert.Equal(1, panel.Opened);
        Assert.True(w.Game.bDoTask);
        Assert.Empty(w.Progress.completedTasks!);
    }

    [Fact]
    public void AfterASkipInAFreezingLineTheWorldRunsAtFullSpeed()
    {
        using var w = new StoryWorld();
        w.Progress.stars = 5;
        w.UseTasks(Task("T", new Actions { actionType = Actions.Type.DIALOGUE, dialogue = Actions.Character.MERMAID, bFreeze = true, wait = 5f }));
        w.Game.DoTask("T");
        w.Host.Step(3);
        // A freezing line slows the world to a tenth. The skip cuts the line short, so it must
        // also undo the slowdown or the game would go on at that speed.
        Assert.Equal(0.1f, Time.TimeScale);
        w.Game.SkipStory();
        w.Host.Step(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(w.Game.currentAction);
    }

    /// <summary>
    /// Builds a new story on each call, so one test's changes to its tasks cannot reach another.
    /// </summary>
    private static SideStory Story() => new()
    {
        storyName = "s",
        tasks = new List<Tasks>
        {
            new() { name = "Side1", sideTaskCharacter = Actions.Movement.PUFFY, actions = new List<Actions> { new() { actionType = Actions.Type.DIALOGUEFULL } } },
        },
    };

    [Fact]
    public void WithoutAGalleryNothingIsOfferedAndAMarkerTapThenOpensNothing()
    {
        using var w = new StoryWorld();
        w.Game.sideStories = new[] { Story() };
        w.Progress.unlockedGalleries = 0;
        // With no delay left, the missing gallery is the one thing that holds the offer back.
        w.Progress.sideStoryDelay = 0;
        w.Game.UpdateSideTasks();
        Assert.Null(w.Game.currentSideTask);
        // The side task still counts as active; it just is not offered as the current one.
        Assert.Single(w.Game.activeSideTasks);
        w.Game.DoSideTask();
        // A delay still at 0 shows that the tap started nothing, as there was no offer to take.
        Assert.Equal(0, w.Progress.sideStoryDelay);
    }

    [Fact]
    public void ATaskStartWithAnOfferStandingWaitsTwoToFourLevelsBeforeTheNext()
    {
        using var w = new StoryWorld();
        w.Game.sideStories = new[] { Story() };
        w.Progress.unlockedGalleries = 1;
        w.Progress.sideStoryDelay = 0;
        w.Game.UpdateSideTasks();
        Assert.Equal("Side1", w.Game.currentSideTask?.name);
        w.Progress.stars = 5;
        w.UseTasks(Task("T", Wait(1f)));
        w.Game.DoTask("T");
        // Starting a main task withdraws the standing offer and draws a new delay. The draw is
        // random, so the range is checked, with both ends allowed.
        Assert.InRange(w.Progress.sideStoryDelay, 2, 4);
        Assert.Null(w.Game.currentSideTask);
    }
}
