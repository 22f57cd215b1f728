namespace Game.World;

/// <summary>
/// Developer option "--story-task NAME": plays one story task at once, as if its prerequisites were
/// done and its stars paid, so a scene can be looked at without playing the story up to it.
/// </summary>
public class StoryTaskStarter : Behaviour
{
    public const string Option = "story-task";

    public string taskName = "";

    private bool _started;

    // Runs once the runner has loaded the record (its Start comes first) and before any automatic
    // task of the first frame.
    protected override void Start() => TryStart();

    protected override void Update() => TryStart();

    private void TryStart()
    {
        MetaGame? game = MetaGame.Instance;
        SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
        if (_started || game == null || p == null || !game.isMetaProgressLoaded || game.bDoTask)
        {
            return;
        }
        _started = true;
        Tasks? task = game.chapterTasks.FirstOrDefault(t => t.name == taskName);
        if (task == null)
        {
            Debug.LogWarning("StoryTaskStarter: chapter " + p.metaChapter + " has no task named " + taskName);
            return;
        }
        p.completedTasks ??= new List<string>();
        foreach (string before in Prerequisites(task, new HashSet<string>()).Where(n => !p.completedTasks.Contains(n)))
        {
            p.completedTasks.Add(before);
        }
        p.stars = Math.Max(p.stars, task.stars);
        game.ShowAvailableTasks();
        if (!game.activeTasks.Contains(task))
        {
            game.activeTasks.Add(task);
        }
        Debug.Log("StoryTaskStarter: playing " + taskName);
        game.DoTask(taskName);
    }

    private static IEnumerable<string> Prerequisites(Tasks task, HashSet<string> seen)
    {
        foreach (Tasks before in task.reqTasks)
        {
            if (seen.Add(before.name))
            {
                foreach (string n in Prerequisites(before, seen))
                {
                    yield return n;
                }
                yield return before.name;
            }
        }
    }
}
