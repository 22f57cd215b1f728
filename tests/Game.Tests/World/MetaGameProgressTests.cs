using Game.Core;
using Game.World;
using static Game.Core.SaveSystem;
using static Game.Tests.World.StoryWorld;

namespace Game.Tests.World;

public class MetaGameProgressTests
{
    /// <summary>
    /// Each row holds the saved step, the level, the step expected after the repair, and "locked"
    /// where the zen mode must be shut again. The level can decide: "meta TASKPANEL" falls back to
    /// INIT at level 0 but stays at level 3, and "puzzle RUNE" falls back at 0 but stays at 1.
    /// </summary>
    public static TheoryData<string, int, string, string> RepairRows => new()
    {
        { "meta TASKPANEL", 0, "meta INIT", "" },
        { "meta TASKPANEL", 3, "meta TASKPANEL", "" },
        { "meta TASK", 0, "meta TASKPANEL", "" },
        { "meta PLAY2", 4, "meta INIT", "" },
        { "meta CHAIN_SHELL", 4, "meta CHAIN_PLAY", "" },
        { "meta PU_INSTANT", 4, "meta PU_CHARGE", "" },
        { "zen PLAY", 4, "zen INIT", "locked" },
        { "zen COMPLETED", 4, "zen COMPLETED", "" },
        { "puzzle HAMMER_TAP", 4, "puzzle HAMMER_INIT", "" },
        { "puzzle RUNE", 0, "puzzle INIT", "" },
        { "puzzle RUNE", 1, "puzzle RUNE", "" },
        { "custom ACCEPT", 1, "custom INIT", "" },
    };

    [Theory]
    [MemberData(nameof(RepairRows))]
    public void InterruptedTutorialStepsAreRepairedOnLoad(string saved, int level, string expected, string zen)
    {
        using var host = new HeadlessHost();
        ProgressData p = NewProgress();
        p.level = level;
        // Zen starts unlocked and the other tutorials finished, so a row changes just the one it
        // names. Set has to come after these lines, or they would overwrite the saved step.
        p.zenUnlocked = true;
        p.zenTutorialState = ZenTutorialState.COMPLETED;
        p.customTutorialState = CustomTutorialState.COMPLETED;
        p.puzzleTutorialState = PuzzleTutorialState.FINISHED;
        Set(p, saved);
        MetaGame.RepairTutorials(p, WorldNeighbours.Tutorial.Current);
        Assert.Equal(expected, Read(p, expected));
        // Only the row for "zen PLAY" expects the unlock to be taken back; in the others it must
        // survive the repair.
        Assert.Equal(zen != "locked", p.zenUnlocked);
    }

    /// <summary>
    /// Splits "meta TASK" into the tutorial and its step and writes that one field. Words other
    /// than meta, zen and puzzle go to the custom tutorial, and a misspelt step makes Enum.Parse
    /// throw.
    /// </summary>
    private static void Set(ProgressData p, string s)
    {
        string[] part = s.Split(' ');
        switch (part[0])
        {
            case "meta": p.metaTutorialState = Enum.Parse<MetaTutorialState>(part[1]); break;
            case "zen": p.zenTutorialState = Enum.Parse<ZenTutorialState>(part[1]); break;
            case "puzzle": p.puzzleTutorialState = Enum.Parse<PuzzleTutorialState>(part[1]); break;
            default: p.customTutorialState = Enum.Parse<CustomTutorialState>(part[1]); break;
        }
    }

    /// <summary>
    /// Takes only the first word of the expected text, to choose the field, and returns it in the
    /// same form, so a failure shows both steps side by side.
    /// </summary>
    private static string Read(ProgressData p, string like) => like.Split(' ')[0] switch
    {
        "meta" => "meta " + p.metaTutorialState,
        "zen" => "zen " + p.zenTutorialState,
        "puzzle" => "puzzle " + p.puzzleTutorialState,
        _ => "custom " + p.customTutorialState,
    };

    [Fact]
    public void AFullChapterBarOnLoadAdvancesTheChapterOnTheNextFrame()
    {
        Tasks a = Task("Task001_A"), b = Task("Task002_B"), auto = Task("Task003_Auto"), next = Task("Task100_Next");
        auto.autoTask = true;
        using var w = new StoryWorld(() =>
        {
            Register(1, a);
            Register(1, b);
            Register(1, auto);
            Register(2, next);
        }, withChapterBar: true, tasksToReward: 2);
        // The bar needs 2 tasks and the record holds two ordinary ones and an automatic one.
        // Loading rewards the full bar and sets its count back to 0.
        w.Progress.completedTasks!.AddRange(new[] { "Task003_Auto", "Task001_A", "Task002_B" });
        w.Game.LoadProgressToMeta();
        Assert.True(w.Game.chapterCompleted);
        Assert.True(w.Bar!.bRewarded);
        Assert.Equal(0, w.Bar.currentTaskCount);
        // Loading only marks the chapter as completed; the number goes up in the next frame, and
        // the tasks of chapter 2 become active with it.
        Assert.Equal(1, w.Progress.metaChapter);

        w.Host.Step();
        Assert.Equal(2, w.Progress.metaChapter);
        Assert.Equal(new[] { "Task100_Next" }, w.Game.activeTasks.Select(t => t.name));
    }

    /// <summary>
    /// The left limit is at least as far out as -125: a saved -300 stays, a saved -100 widens to
    /// -125. With two galleries open the camera may go on to -640.
    /// </summary>
    [Theory]
    [InlineData(-300f, 0, -300f)]
    [InlineData(-100f, 0, -125f)]
    [InlineData(-125f, 2, -640f)]
    public void ScrollLimitsNeverShrinkAndGalleriesLieToTheLeft(float saved, int galleries, float expected)
    {
        using var w = new StoryWorld();
        w.Progress.minScroll = saved;
        w.Progress.maxScroll = 40f;
        w.Progress.unlockedGalleries = galleries;
        w.Game.UpdateScrollLimits();
        Assert.Equal(expected, w.Camera.minX);
        Assert.Equal(80f, w.Camera.maxX);
        // The record keeps the limit without the galleries: in the third row the camera gets -640
        // but -125 is saved.
        Assert.Equal(Math.Min(saved, -125f), w.Progress.minScroll);
    }

    [Fact]
    public void SaveRestartAndLoadGiveTheSameWorld()
    {
        string dir = Path.Combine(Path.GetTempPath(), "story-world-" + Guid.NewGuid().ToString("N"));
        // The task widens the scroll limits, so the restart has limits to restore that came from
        // play.
        Tasks first = Task("Task001_A", new Actions { actionType = Actions.Type.UNLOCKAREA, minX = -180f, maxX = 95f });
        Tasks second = Task("Task002_B");
        // The tasks form a chain, so finishing the first makes the second available and nothing
        // else.
        second.reqTasks = new[] { first };
        Tasks third = Task("Task003_C");
        third.reqTasks = new[] { second };
        // Both worlds register the same tasks, so a difference after the restart can come only
        // from what was saved.
        void Content()
        {
            Register(1, first);
            Register(1, second);
            Register(1, third);
        }
        try
        {
            (List<string> done, float min, float max, string[] available) before;
            using (var w = new StoryWorld(Content, dataDir: dir))
            {
                w.Progress.completedTasks!.Add("Task000_Intro");
                w.Game.ShowAvailableTasks();
                w.Game.DoTask("Task001_A");
                // Gives the task a few frames to finish and be recorded before the state is noted.
                w.Host.Step(3);
                before = (w.Progress.completedTasks!.ToList(), w.Camera.minX, w.Camera.maxX, w.Game.activeTasks.Select(t => t.name).ToArray());
                Assert.Equal(new[] { "Task002_B" }, before.available);
            }
            // The first world is disposed by now, so this one has to build its state from the
            // folder.
            using (var again = new StoryWorld(Content, dataDir: dir))
            {
                Assert.Equal(before.done, again.Progress.completedTasks);
                Assert.Equal(before.min, again.Camera.minX);
                Assert.Equal(before.max, again.Camera.maxX);
                Assert.Equal(before.available, again.Game.activeTasks.Select(t => t.name));
                Assert.True(again.Game.isMetaProgressLoaded);
                Assert.True(again.Game.bPlay);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ATitleScreenHoldsTheWorldUntilPlayAndReportsAColdStartOnce()
    {
        // The title is joined inside the world's callback because it has to be there when the
        // world decides whether to start; the restart test, with no title joined, finds bPlay
        // already true.
        var title = new TitleStandIn { coldStart = true };
        var events = new AnalyticsSpy();
        using var w = new StoryWorld(() =>
        {
            Neighbours.Title.Join(title);
            Neighbours.Cloud.Join(new CloudStandIn());
            Neighbours.Analytics.Join(events);
        });
        Assert.False(w.Game.isMetaProgressLoaded);
        Assert.False(w.Game.bPlay);
        // The world clears the flag when it reports the cold start, which keeps the single event
        // from being sent again.
        Assert.False(title.coldStart);
        Assert.Equal(new[] { "activation_finished" }, events.Names);
    }

    private sealed class TitleStandIn : ITitleScreen
    {
        public bool coldStart { get; set; }

        public float SecondsSinceStart => 2.5f;
    }

    private sealed class CloudStandIn : ICloudClient
    {
        /// <summary>
        /// Stands for a player with no registered account; SaveProfile does nothing, so no profile
        /// leaves the test.
        /// </summary>
        public bool IsUserRegisteredWithProvider => false;

        public void SaveProfile(ProgressData data)
        {
        }
    }

    private sealed class AnalyticsSpy : IAnalytics
    {
        public readonly List<string> Names = new();

        /// <summary>
        /// Keeps the names in the order they arrive and drops the parameters, since the test
        /// compares only which events were sent.
        /// </summary>
        public void LogEvent(string name, params (string Name, object Value)[] parameters) => Names.Add(name);
    }
}
