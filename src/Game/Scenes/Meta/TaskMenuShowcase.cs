using Game.Flow;
using Game.World;

namespace Game.Scenes.Meta;

/// <summary>
/// Developer option of the scene "meta": "--show task_check" opens the task menu over a completed
/// task so its check mark plays; "--show chapter_chest" opens the chapter chest and taps it open;
/// "--show task_stars" opens the task menu without stars and presses a task, so the star popup shows;
/// "--show task_offer" opens the conversation that offers a task after a level.
/// Both use a small chapter made here and the preset player past the intro.
/// </summary>
public class TaskMenuShowcase : Behaviour
{
    public string show = "";

    private int _frames;

    /// <summary>What "--show" can show.</summary>
    public static readonly string[] Shows = { "task_check", "chapter_chest", "task_stars", "task_offer" };

    public static void AddIfAsked(GameObject host)
    {
        if (ProgramOptions.Current.Extra.TryGetValue("show", out string? what) && Shows.Contains(what))
        {
            host.AddComponent<TaskMenuShowcase>().show = what;
        }
    }

    // A new player's intro would hold the menu shut: the showcase plays as the preset player who is
    // past it. The world reads the record from disk as it starts, so the preset goes there first.
    protected override void Awake()
    {
        if (SaveSystem.Instance is { } store && store.progressData?.completedTasks?.Contains("Task000_Intro") != true && store.LoadIntroSkip())
        {
            store.SaveMeta(true);
        }
    }

    protected override void Update()
    {
        // The runner reads the record in its first frames; the showcase sets its chapter after that.
        ++_frames;
        if (show == "task_stars" && _frames == 60 && main_menu_script.Instance is { buttons.Count: > 0 } menu)
        {
            menu.buttons[^1].GetComponent<Platform.UI.Button>()?.OnClick.Invoke();
        }
        if (_frames != 3 || MetaGame.Instance is not { } game || main_menu_script.Instance is not { } hub)
        {
            return;
        }
        // the chapter's own tasks, with nothing to pay for them
        if (show == "task_stars" && SaveSystem.Instance?.progressData is { } poor)
        {
            poor.stars = 0;
            hub.OpenTaskMenu("open");
            return;
        }
        if (show == "task_offer" && SaveSystem.Instance?.progressData is { } rich && SceneController.Instance is { doTaskDialogues.Count: > 0 } sc
            && game.activeTasks.FirstOrDefault(t => t.stars > 0) is { } offered && FullscreenDialogueController.Instance is { } talk)
        {
            rich.stars = Math.Max(rich.stars, offered.stars);
            talk.SetupDialogue(new MetaGame.ActionCopy(sc.doTaskDialogues[0]), offered, false);
            return;
        }
        // real tasks' texts, so every row reads as a player sees it; a short chapter lends the others its own again
        Tasks[] real = game.chapterTasks ?? Array.Empty<Tasks>();
        string[] texts = real.Skip(1).Concat(real.Take(1)).Select(t => t.taskDesc).Where(d => !string.IsNullOrEmpty(d)).ToArray();
        Tasks[] chapter = Enumerable.Range(1, 6).Select(i => new Tasks
        {
            name = $"Showcase{i:00}",
            stars = i,
            taskDesc = texts.Length > 0 ? texts[(i - 1) % texts.Length] : "",
        }).ToArray();
        game.chapterTasks = chapter;
        game.ShowAvailableTasks();
        RewardController? bar = RewardController.Instance;
        bar?.CalculateTasksToReward();
        if (show == "task_check")
        {
            game.completedTask = true;
            game.completedTaskToShow = game.activeTasks[0];
            game.activeTasks.RemoveAt(0);
            game.newTaskIndex = 3;
            game.bTaskAnimInProgress = true;
            if (bar != null)
            {
                bar.currentTaskCount = 1;
                bar.CalculateStartFill();
            }
            hub.OpenTaskMenu("open");
            return;
        }
        if (UniversalRewardController.Instance is { } screen && SaveSystem.Instance is { } store && store.progressData is { } p)
        {
            screen.tapped = () => screen.rewardState == UniversalRewardController.RewardStates.OPEN_WAIT;
            int row = p.metaChapter * 4 - 1;
            screen.OpenRewardScreen(UniversalRewardController.RewardTypes.CHAPTER_CHEST, store.GetRewardByIndex(row), Platform.Rendering.Screen.Width * 0.7f, Platform.Rendering.Screen.Height * 0.8f, 3);
        }
    }
}
