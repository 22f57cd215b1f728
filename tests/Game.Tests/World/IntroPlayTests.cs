/*
 * Plays the opening task of chapter 1 and a side story's start in the scene's own content, with
 * progress kept in a temporary folder. Loading the scene and stepping once is enough for a fresh
 * record to start the intro. Two hosts opened one after the other on the same folder stand for
 * quitting and starting again, so the second sees only what the first has saved. The tests follow
 * the task through the action records in MetaGame.currentActions, whose states go from INIT to
 * COMPLETED.
 */
using Game.Core;
using Game.Scenes;
using Game.World;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

/// <summary>Chapter 1's opening on the real scene "meta": its real actors, bubbles, fader and camera.</summary>
public sealed class IntroPlayTests : IDisposable
{
    /// <summary>
    /// One folder per test, shared by the hosts that test opens and deleted with its contents after
    /// it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("intro-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// Starts the game on the test's folder with a clock set to a fixed time. The scenes have to be
    /// registered before one can be loaded by name, and the step lets the loaded scene run its
    /// first frame.
    /// </summary>
    private HeadlessHost World()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        var host = new HeadlessHost(clock: clock, dataDir: _data);
        GameScenes.RegisterAll();
        host.LoadScene(MetaScene.Name);
        host.Step();
        return host;
    }

    [Fact]
    public void TheIntroPlaysFromAFreshRecordToItsEndInBarrierOrderAndIsSaved()
    {
        var order = new List<int>();
        using (HeadlessHost host = World())
        {
            MetaGame game = MetaGame.Instance!;
            Assert.True(game.bDoTask);
            Assert.Equal("Task000_Intro", game.currentTask?.name);
            // The list is kept from the start, so its records can still be read once the task is
            // over.
            List<MetaGame.ActionCopy> records = game.currentActions;
            Assert.True(host.StepUntil(() =>
            {
                // Runs after each frame and notes a record the first time it is seen completed.
                // Records that finish in the same frame go in by index, so only one that finishes
                // in an earlier frame than a lower one breaks the order.
                for (int i = 0; i < records.Count; i++)
                {
                    if (records[i].state == State.COMPLETED && !order.Contains(i))
                    {
                        order.Add(i);
                    }
                }
                return !game.bDoTask;
            }, 60 * 60), string.Join(", ", records.Select(r => r.actionObject.actionType + ":" + r.state)) + " cam " + game.bCameraAtSavedPos + " " + string.Join("|", host.Log.TakeLast(8)));
            // Holds only if each action completed, and none ahead of one before it in the list.
            Assert.Equal(Enumerable.Range(0, records.Count), order);
            Assert.Contains("Task000_Intro", SaveSystem.Instance!.progressData!.completedTasks!);
            // The intro must leave time running at its normal speed.
            Assert.Equal(1f, Time.TimeScale);
            Assert.True(main_menu_script.Instance!.metaAnimator!.GetBool("play"));
            Vector3 mermaid = game.GetCharacterObject(Actions.Character.MERMAID)!.Transform.Position;
            Assert.True(Vector3.Distance(mermaid, game.FindTargetPoint("Mermaid_Reef")!.Transform.Position) < 1.01f);
        }

        using (HeadlessHost again = World())
        {
            Assert.Contains("Task000_Intro", SaveSystem.Instance!.progressData!.completedTasks!);
            Assert.NotEqual("Task000_Intro", MetaGame.Instance!.currentTask?.name);
        }
    }

    [Fact]
    public void QuittingDuringTheIntroPlaysItAgainFromItsFirstAction()
    {
        using (HeadlessHost host = World())
        {
            // Far enough in for the second action to be done while the task still runs, so the
            // quit falls in the middle.
            host.StepSeconds(2.5f);
            Assert.True(MetaGame.Instance!.bDoTask);
            Assert.Equal(State.COMPLETED, MetaGame.Instance.currentActions[1].state);
        }
        using (HeadlessHost again = World())
        {
            MetaGame game = MetaGame.Instance!;
            Assert.Equal("Task000_Intro", game.currentTask?.name);
            Assert.DoesNotContain("Task000_Intro", SaveSystem.Instance!.progressData!.completedTasks!);
            Assert.Equal(State.COMPLETED, game.currentActions[0].state);
            // The first action has completed again within the first frame and the second may
            // already be under way, so only those from the third on must be untouched.
            Assert.All(game.currentActions.Skip(2), r => Assert.Equal(State.INIT, r.state));
        }
    }
}

/// <summary>
/// Checks that a side story on offer marks its character and that starting it opens the
/// conversation, uses up the marker and sets a new delay before the next one.
/// </summary>
public sealed class SideTaskMarkerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("marker-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void AnOfferedSideStoryPutsItsMarkerOverItsCharacterAndATapOpensTheConversationOnce()
    {
        using var host = new HeadlessHost(dataDir: _data);
        GameScenes.RegisterAll();
        host.LoadScene(MetaScene.Name);
        host.Step();
        MetaGame game = MetaGame.Instance!;
        SaveSystem.ProgressData p = SaveSystem.Instance!.progressData!;
        p.unlockedGalleries = 1;
        // These three settings make the side story available: a gallery open, no delay left and
        // the tutorial task finished. UpdateSideTasks then has to be called, because it picks the
        // story and sets the marker.
        p.sideStoryDelay = 0;
        p.completedTasks!.Add("Task001_Tutorial");
        game.UpdateSideTasks();
        Assert.Equal("Side01_PuffyLost", game.currentSideTask?.name);
        var puffy = (CharacterController)game.characters[6]!;
        Assert.True(puffy.isSideTaskActive);
        Assert.NotNull(puffy.sideTaskIndicator);

        puffy.StartSideTask();
        Assert.True(FullscreenDialogueController.Instance!.bActive);
        Assert.True(FullscreenDialogueController.Instance.isSideTaskMode);
        // The delay was 0, so a value from 2 to 4, both included, shows that starting the story
        // has set a new one.
        Assert.InRange(p.sideStoryDelay, 2, 4);
        Assert.Null(puffy.sideTaskIndicator);
    }
}
