/*
 * Checks what surrounds a story task's actions: how it is started, paid for, recorded, saved and
 * handed over to the menu. Tasks are either started by DoTask or, when marked autoTask, picked up
 * by stepping the world. Saves are counted from a log line, as a difference from a baseline taken
 * after UseTasks, so that saves made during set-up do not count.
 */
using Game.Core;
using Game.World;
using static Game.Tests.World.StoryWorld;

namespace Game.Tests.World;

public class MetaGameTaskTests
{
    private const string Saved = "Saving meta progress.";

    /// <summary>
    /// DoTask is not called here: an auto task starts by itself while stepping. Of the two saves
    /// one belongs to completion, which the next test shows is left out when another auto task
    /// follows.
    /// </summary>
    [Fact]
    public void TheFirstTaskOfANewGameHidesTheLetterboxAndSavesWithoutAMenuOrReward()
    {
        using var w = new StoryWorld();
        var rewards = new RewardScreenSpy();
        using IDisposable _ = WorldNeighbours.RewardScreen.Join(rewards);
        Tasks intro = Task("Task000_Intro", Wait(0f));
        intro.autoTask = true;
        w.UseTasks(intro);
        int before = w.Count(Saved);
        w.Host.Step(4);
        Assert.Equal(new[] { "Task000_Intro" }, w.Progress.completedTasks);
        Assert.Equal(1, w.Bars.Hidden);
        Assert.Equal(2, w.Count(Saved) - before);
        Assert.False(w.Hub.taskMenuOpen);
        Assert.False(w.Game.bTaskAnimInProgress);
        Assert.Equal(0, rewards.Opened);
    }

    /// <summary>
    /// A2 requires A1, so completing A1 makes it available at once. Only one save has been made by
    /// then, the bars stay up, and the second save comes as A2 gets going. Its five-second wait
    /// keeps it from finishing within the test.
    /// </summary>
    [Fact]
    public void AnAutoTaskCompletingWhileAnotherBecomesAvailableDoesNotSave()
    {
        using var w = new StoryWorld();
        Tasks first = Task("A1", Wait(0f));
        first.autoTask = true;
        Tasks second = Task("A2", Wait(5f));
        second.autoTask = true;
        second.reqTasks = new[] { first };
        w.UseTasks(first, second);
        int before = w.Count(Saved);
        w.Host.StepUntil(() => w.Progress.completedTasks!.Contains("A1"));
        Assert.Equal(1, w.Count(Saved) - before);
        Assert.True(w.Game.isNextAutoTask);
        Assert.Equal(0, w.Bars.Hidden);

        w.Host.Step(2);
        Assert.Same(second, w.Game.currentTask);
        Assert.Equal(2, w.Count(Saved) - before);
    }

    /// <summary>
    /// The price of 5 against 2 stars would give -3, yet the balance stops at 0 and the task still
    /// runs. The second round works because the name is not put in the completed list, which would
    /// otherwise mark it as done.
    /// </summary>
    [Fact]
    public void ASpecialTaskIsNeverRecordedAndNeverTakesStarsBelowZero()
    {
        using var w = new StoryWorld();
        Tasks gallery = Task("UnlockGallery", Wait(0f));
        gallery.isSpecialTask = true;
        gallery.stars = 5;
        w.Game.specialTasks = new[] { gallery };
        w.Progress.stars = 2;
        w.UseTasks();
        for (int round = 0; round < 2; round++)
        {
            w.Game.DoTask("UnlockGallery");
            Assert.Same(gallery, w.Game.currentTask);
            w.Host.Step(3);
            Assert.False(w.Game.bDoTask);
            Assert.Null(w.Game.currentTask);
        }
        Assert.Equal(0, w.Progress.stars);
        Assert.Empty(w.Progress.completedTasks!);
    }

    /// <summary>
    /// A price of 3 against 2 stars refuses the task before anything is touched: no actions,
    /// payment, save or letterbox.
    /// </summary>
    [Fact]
    public void TooFewStarsLeaveNoCurrentTaskAndChangeNothing()
    {
        using var w = new StoryWorld();
        Tasks t = Task("Task002_Cave", Wait(0f));
        t.stars = 3;
        w.Progress.stars = 2;
        w.UseTasks(t);
        int saves = w.Count(Saved);
        w.Game.DoTask("Task002_Cave");
        w.Host.Step(3);
        Assert.Null(w.Game.currentTask);
        Assert.False(w.Game.bDoTask);
        Assert.Empty(w.Game.currentActions);
        Assert.Equal(2, w.Progress.stars);
        Assert.Equal(saves, w.Count(Saved));
        Assert.Equal(0, w.Bars.Shown);
    }

    /// <summary>
    /// Two names are already completed, so this is not the first task of a new game and the menu
    /// does open. The price of 2 leaves 1 of 3 stars, and bTaskAnimInProgress stays up with the
    /// task to be shown.
    /// </summary>
    [Fact]
    public void ABoughtTaskPaysAndHandsOverToTheTaskMenu()
    {
        using var w = new StoryWorld();
        w.Progress.completedTasks!.AddRange(new[] { "Task000_Intro", "Task001_Tutorial" });
        Tasks t = Task("Task002_Cave", Wait(0f));
        t.stars = 2;
        w.Progress.stars = 3;
        w.UseTasks(t);
        w.Game.DoTask("Task002_Cave");
        w.Host.Step(3);
        Assert.Equal(1, w.Progress.stars);
        Assert.True(w.Hub.taskMenuOpen);
        Assert.True(w.Game.bTaskAnimInProgress);
        Assert.True(w.Game.completedTask);
        Assert.Same(t, w.Game.completedTaskToShow);
    }

    /// <summary>
    /// The nautilus already stands on its target, so it is not teleported in either case. Whether
    /// its lookAtId counts depends on the mermaid, listed before it: 50 units off she is moved and
    /// the look applies; already at home nothing has moved and it is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ALookAtOfAStartPositionAppliesOnlyOnceSomethingHasMoved(bool firstMoves, bool looks)
    {
        using var w = new StoryWorld();
        GameObject targets = w.Game.movementTargets!;
        GameObject home = targets.Transform.Find("Mermaid_Home")!.GameObject;
        var rock = new GameObject("Lookout");
        TestCharacter mermaid = w.Character(1);
        TestCharacter nautilus = w.Character(2);
        nautilus.Transform.Position = home.Transform.Position;
        mermaid.Transform.Position = firstMoves ? new Vector3(50f, 0f, 0f) : home.Transform.Position;
        Tasks t = Task("T");
        t.characterStartingPositions = new[]
        {
            new Tasks.CharacterStartingPosition { character = Actions.Movement.MERMAID, targetPointId = "Mermaid_Home" },
            new Tasks.CharacterStartingPosition { character = Actions.Movement.NAUTILUS, targetPointId = "Mermaid_Home", lookAtId = "Lookout" },
        };
        w.Game.TeleportCharactersToStartingPositions(t);
        Assert.DoesNotContain(nautilus.Calls, c => c.Call.StartsWith("teleport", StringComparison.Ordinal));
        Assert.Equal(looks ? rock : null, nautilus.lookAtTarget);
    }

    /// <summary>
    /// Joined in place of the reward screen, it only counts openings, so a test can show that none
    /// happened.
    /// </summary>
    private sealed class RewardScreenSpy : IRewardScreen
    {
        public int Opened;

        public void OpenRewardScreen(int rewardType, SaveSystem.Reward reward, int screenX, int screenY, int chestIndex) => Opened++;
    }
}
