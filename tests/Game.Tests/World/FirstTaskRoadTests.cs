using Game.Core;
using Game.Flow;
using Game.Scenes;
using Game.Tests.Puzzle;
using Game.World;
using Platform.Animation;
using Platform.UI;

namespace Game.Tests.World;

/// <summary>
/// A new player's road on the real scene "meta", its real performers and the shipped chapter 1:
/// the intro, the first level won through the hub, and the first task bought with its star.
/// </summary>
public sealed class FirstTaskRoadTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("first-task-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    private static string Names(main_menu_script hub) => string.Join(",", hub.buttons.Select(b => b.GetComponent<TaskButton>()!.taskName));

    [Fact]
    public void ANewPlayerPlaysTheIntroWinsLevelOneAndBuysTheFirstTaskWithOneStar()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        using var host = new HeadlessHost(clock: clock, dataDir: _data);
        var remote = new FakeRemote(1);
        Neighbours.Cloud.Join(remote);
        Neighbours.RemoteValues.Join(remote);
        GameScenes.RegisterAll();
        host.LoadScene(MetaScene.Name);
        host.Step();
        MetaGame game = MetaGame.Instance!;
        main_menu_script hub = main_menu_script.Instance!;
        SaveSystem save = SaveSystem.Instance!;
        SceneController controller = SceneController.Instance!;
        SaveSystem.ProgressData p = save.progressData!;

        // 1. The intro plays by itself to its end.
        Assert.Equal("Task000_Intro", game.currentTask?.name);
        Assert.True(host.StepUntil(() => !game.bDoTask, 60 * 60), string.Join("|", host.Log.TakeLast(8)));
        Assert.Contains("Task000_Intro", p.completedTasks!);
        Assert.Equal(new[] { "Task001_Tutorial" }, game.activeTasks.Select(t => t.name));
        Assert.Equal(5f, RewardController.Instance!.tasksToReward);

        // The first level, from the hub's play button through the puzzle and back.
        host.Step(30);
        hub.playBtnInteract!.OnClick.Invoke();
        Preparation popup = controller.preparationPopup!;
        Assert.True(popup.isOpen);
        popup.OnPlayButton();
        Assert.True(host.StepUntil(() => controller.IsPuzzleActive && !controller.loadingScreen!.ActiveSelf, 1200), "into the puzzle");
        var bot = new PlayerBot(new BoardDriver(host));
        Assert.True(bot.Play(), string.Join(" ", bot.Trace));
        ResultsController results = ResultsController.Instance!;
        Assert.True(host.StepUntil(() => results.currentState == ResultsController.state.WAIT, 1200), "the results reach their buttons");
        Assert.Equal(1, p.stars);
        results.Continue();
        Assert.True(host.StepUntil(() => !controller.IsPuzzleActive, 300), "back to the world");
        host.Step(60);
        game = MetaGame.Instance!;
        hub = main_menu_script.Instance!;
        p = save.progressData!;
        // the gear the level's tutorial dimmed is bright again in the world
        Assert.False(controller.settingsBtnAnimator!.GetBool("fade"));

        // 2. The menu offers the first task at the remote cost, and buying it sends one star.
        hub.taskAnimator!.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.True(hub.taskMenuOpen);
        Assert.True(host.StepUntil(() => hub.buttons.Count > 0, 120));
        Assert.Equal("Task001_Tutorial", Names(hub));
        Assert.Contains("Remote Config: firsttaskstarcost (at button create): 1", host.Log);
        Assert.Equal("1", hub.buttons[0].GetComponent<TaskButton>()!.starText!.Value);
        Assert.True(host.StepUntil(() => !hub.buttonNotAtPos, 120));
        hub.buttons[0].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Contains("Remote Config: firsttaskstarcost (at spend): 1", host.Log);
        TaskStar star = Assert.Single(hub.taskMenuPanelRight!.Transform.Parent!.GetComponentsInChildren<TaskStar>());
        FlyingOxygen flight = star.GetComponent<FlyingOxygen>()!;

        // 3. The landing and half a second later the task starts; it plays through the performers.
        float biggest = 0f;
        Assert.True(host.StepUntil(() =>
        {
            biggest = MathF.Max(biggest, flight.Transform.LocalScale.X);
            return flight.bGoal;
        }, 120));
        Assert.InRange(biggest, 1.25f, 1.35f);
        Assert.Equal("0", hub.taskStarTxt!.Value);
        host.StepSeconds(0.45f);
        Assert.False(game.bDoTask);
        host.StepSeconds(0.1f);
        Assert.True(game.bDoTask);
        Assert.Equal("Task001_Tutorial", game.currentTask?.name);
        Assert.False(hub.taskMenuOpen);

        FullscreenDialogueController talk = FullscreenDialogueController.Instance!;
        int lines = 0;
        float? cutToBar = null;
        Assert.True(host.StepUntil(() =>
        {
            if (cutToBar == null && talk.bActive && game.cinematicBars is CinematicBars { isActive: false, Height: > 0f, bottomBar: { } bar })
            {
                // the portraits' flat bottom meets the lower letterbox bar, never hangs over the scene
                Rect b = bar.ScreenRect;
                Rect portrait = talk.leftCharacterMainRoot!.GetComponent<RectTransform>()!.ScreenRect;
                cutToBar = MathF.Min(MathF.Abs(portrait.YMax - b.YMin), MathF.Abs(portrait.YMin - b.YMax));
            }
            if (talk.bActive && !talk.bTextShown)
            {
                lines++;
                talk.continueButtons[0].GetComponent<Button>()!.OnClick.Invoke();
            }
            return !game.bDoTask;
        }, 60 * 60), string.Join(", ", game.currentActions.Select(r => r.actionObject.actionType + ":" + r.state)));
        Assert.Equal(4, lines);
        Assert.NotNull(cutToBar);
        Assert.InRange(cutToBar.Value, 0f, 1f);
        Assert.Equal(0, p.stars);
        Assert.Contains("Task001_Tutorial", p.completedTasks!);

        // 4. The menu comes back with the completed task: blank, its check mark at 1 s, the phase at 1.5 s.
        Assert.True(hub.taskMenuOpen);
        Assert.Equal(main_menu_script.RewardPhases.TASK_COMPLETE, hub.rewardPhase);
        Assert.True(host.StepUntil(() => hub.buttons.Count > 0, 120));
        GameObject done = hub.buttons[0];
        Assert.Equal("Task001_Tutorial", done.GetComponent<TaskButton>()!.taskName);
        Animator check = done.GetComponent<Animator>()!;
        host.StepUntil(() => hub.completeWaitTimer >= 0.95f);
        Assert.False(done.GetComponent<TaskButton>()!.btnObj!.ActiveSelf);
        Assert.False(check.GetBool("check"));
        host.StepUntil(() => hub.completeWaitTimer >= 1.05f);
        Assert.True(check.GetBool("check"));
        host.StepUntil(() => hub.rewardPhase != main_menu_script.RewardPhases.TASK_COMPLETE);
        Assert.InRange(hub.completeWaitTimer, 1.5f, 1.55f);

        // A quarter of chapter 1 is done: the bar pays its first reward, and the tasks come in after it.
        Assert.Equal(main_menu_script.RewardPhases.READY_TO_SHOW_REWARD, hub.rewardPhase);
        UniversalRewardController screen = UniversalRewardController.Instance!;
        Assert.True(host.StepUntil(() => screen.rewardState == UniversalRewardController.RewardStates.OPEN_WAIT, 600));
        Assert.Equal(0, p.rewardsUnlockedIndex);
        Vector2 centre = new(Platform.Rendering.Screen.Width / 2f, Platform.Rendering.Screen.Height / 2f);
        host.Input.Tap(centre);
        Assert.True(host.StepUntil(() => screen.rewardState == UniversalRewardController.RewardStates.EXIT_WAIT, 600));
        host.Input.Tap(centre);
        var created = new List<(string Task, int Frame)>();
        int frame = 0;
        Assert.True(host.StepUntil(() =>
        {
            frame++;
            foreach (string name in new[] { "Task002_Chest", "Task004_Puffy" })
            {
                if (created.All(c => c.Task != name) && host.Log.Contains("CreateTask " + name))
                {
                    created.Add((name, frame));
                }
            }
            return hub.rewardPhase == main_menu_script.RewardPhases.INIT;
        }, 600));
        Assert.Equal(new[] { "Task002_Chest", "Task004_Puffy" }, created.Select(c => c.Task));
        // The tap reopens the menu; its panel calls for the buttons at 0.3 s, and the first comes 0.5 s later.
        Assert.InRange(created[0].Frame * host.FrameTime, 0.78f, 0.85f);
        Assert.InRange((created[1].Frame - created[0].Frame) * host.FrameTime, 0.48f, 0.52f);
        Assert.Equal("Task002_Chest,Task004_Puffy", Names(hub));
        Assert.False(game.bTaskAnimInProgress);
        Assert.False(hub.bDisabledTaskButtons);

        // 5. The record on disk holds the task, the star spent and the reward.
        SaveSystem.ProgressData disk = save.GetProgressDataFromDisk()!;
        Assert.Contains("Task001_Tutorial", disk.completedTasks!);
        Assert.Equal(0, disk.stars);
        Assert.Equal(0, disk.rewardsUnlockedIndex);
    }
}
