/*
 * Holds the story's shared state and advances it frame by frame. While bPlay is set and tasks
 * remain, Update starts an automatic task if none runs, then either counts down a wait or scans
 * currentActions; the scan calls TaskCompleted when all of them are completed. Time scale and
 * chapter change are handled after that, even when bPlay is off. Progress of an action is read
 * from its ActionCopy state, so the story stands still until whoever performs a waiting action
 * sets COMPLETED. Awake also publishes two adapters through which other code reads the task lists
 * and controls the runner.
 */
namespace Game.World;

/// <summary>
/// The story runner: plays story tasks as scripted actions, hands each started action to whoever
/// performs it and notices when all are done; starts automatic tasks, slows the world during a
/// freezing line and moves the story on to the next chapter once its chest is opened.
/// </summary>
public partial class MetaGame : Singleton<MetaGame>
{
    public GameObject? metaCam;
    public Tasks? currentTask;
    /// <summary>
    /// Index of the first action DoTask copies, so a task can be entered partway.
    /// </summary>
    public int actionCounter;
    /// <summary>
    /// While set, Update counts waitTimer down instead of scanning, so no further action starts.
    /// </summary>
    public bool bWait;
    public float waitTimer;
    /// <summary>
    /// The scan sets this to the waiting action it started last. WaitStep completes it and SlowDown
    /// reads its freeze flag; it is null after a task ends.
    /// </summary>
    public ActionCopy? currentAction;
    /// <summary>
    /// Stops both Update's task handling and DoTask; set when the chapter moved to has no tasks.
    /// </summary>
    public bool isNoMoreTask;
    public bool bDoTask;
    public Tasks[] chapterTasks = Array.Empty<Tasks>();
    public List<ActionCopy> currentActions = new();
    public List<Tasks> activeTasks = new();
    public Tasks[] specialTasks = Array.Empty<Tasks>();
    public IStoryCharacter?[] characters = new IStoryCharacter?[11];
    public GameObject?[] dialogues = new GameObject?[10];
    public IStoryProp[] animObjects = Array.Empty<IStoryProp>();
    public IStoryCustomSpot[] customizations = Array.Empty<IStoryCustomSpot>();
    public bool bIntroDone;
    public ICinematicBars? cinematicBars;
    public IStoryConversation? fullscreenDialogueController;
    /// <summary>
    /// Holds back waits and scans of a running task until the camera has arrived.
    /// </summary>
    public bool bCameraAtSavedPos = true;
    public bool completedTask;
    public IStoryCustomSpot? customSpot;
    public Tasks? completedTaskToShow;
    public int newTaskIndex = -1;
    public bool isNextAutoTask;
    public bool bTaskAnimInProgress;
    /// <summary>
    /// A one-time request for normal speed, cleared by SlowDown when it acts on it.
    /// </summary>
    public bool bFreezeOff;
    public bool customization_mode;
    public IStoryFader? fader;
    public bool chapterCompleted;
    public string[] chapterNames = Array.Empty<string>();
    public PowerupSpot?[] powerupSpots = Array.Empty<PowerupSpot?>();
    public bool bPlay;
    public GameObject? movementTargets;
    public IWorldTutorial? metaTutorial;
    public SideStory[] sideStories = Array.Empty<SideStory>();
    public List<Tasks> activeSideTasks = new();
    public Tasks? currentSideTask;
    public bool customAction;
    public bool isMetaProgressLoaded;

    /// <summary>Scene: the gallery manager's spacing of galleries, used until the gallery joins and answers it.</summary>
    public float galleryWidth = 200f;

    private IDisposable? _storyTasksMember;
    private IDisposable? _runnerMember;

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    private IStoryCharacter? Rig => metaCam != null ? metaCam.GetComponent<IStoryCharacter>() : null;

    private IStoryTouchCamera? TouchCamera => metaCam != null ? metaCam.GetComponent<IStoryTouchCamera>() : null;

    private IWorldTutorial Tutorial => metaTutorial ?? WorldNeighbours.Tutorial.Current;

    protected override void Awake()
    {
        base.Awake();
        // Only the instance the singleton kept joins, so a duplicate does not offer itself as the
        // story runner.
        if (ReferenceEquals(instance, this))
        {
            _storyTasksMember = Neighbours.StoryTasks.Join(new StoryTaskLists(this));
            _runnerMember = Neighbours.StoryRunner.Join(new RunnerSeam(this));
        }
    }

    protected override void OnManagerDestroyed()
    {
        _storyTasksMember?.Dispose();
        _storyTasksMember = null;
        _runnerMember?.Dispose();
        _runnerMember = null;
    }

    protected override void Update()
    {
        if (bPlay && !isNoMoreTask)
        {
            if (!bDoTask)
            {
                // Walks a snapshot, so activeTasks may change while a task starts. The first
                // successful start sets bDoTask, and DoTask then turns the remaining calls away.
                foreach (Tasks t in activeTasks.ToArray())
                {
                    if (t.autoTask)
                    {
                        DoTask(t.name);
                    }
                }
            }
            // The WAIT timer and the scan belong to a running task: on idle frames there is nothing
            // to time or to complete.
            if (bDoTask && bCameraAtSavedPos)
            {
                if (bWait)
                {
                    WaitStep();
                }
                else
                {
                    ScanActions();
                }
            }
        }
        SlowDown();
        ChapterAdvance();
    }

    /// <summary>
    /// Completes the current action once the time is used up: 0.05 s left with frames of 0.02 s
    /// ends on the third frame. The scan resumes on the frame after that.
    /// </summary>
    private void WaitStep()
    {
        waitTimer -= Time.DeltaTime;
        if (waitTimer <= 0f)
        {
            bWait = false;
            if (currentAction != null)
            {
                currentAction.state = ActionCopy.State.COMPLETED;
            }
        }
    }

    private void ScanActions()
    {
        // True for an empty list as well, so a task without actions completes on its first scan.
        if (currentActions.TrueForAll(a => a.state == ActionCopy.State.COMPLETED))
        {
            TaskCompleted();
            return;
        }
        // Starts actions in order up to the first one that must be waited for. With A not waiting,
        // B waiting and C after them, A and B start in the same frame and C only after B
        // completes; A may still be running then, but the task cannot end before it is done.
        for (int i = 0; i < currentActions.Count; i++)
        {
            ActionCopy record = currentActions[i];
            if (record.state == ActionCopy.State.INIT)
            {
                if (HeldByBarrier(i))
                {
                    continue;
                }
                // DoAction has to move the state on from INIT, otherwise the next scan starts the
                // same action again.
                DoAction(record);
                // Ends the scan even if the action completed at once, so the next one starts a
                // frame later at the earliest.
                if (record.actionObject.isWaitCompleted)
                {
                    currentAction = record;
                    return;
                }
            }
            else if (record.state == ActionCopy.State.ACTIVE && record.actionObject.isWaitCompleted)
            {
                return;
            }
        }
    }

    private bool HeldByBarrier(int index)
    {
        for (int k = 0; k < index; k++)
        {
            ActionCopy before = currentActions[k];
            if (before.state != ActionCopy.State.COMPLETED && before.actionObject.isWaitCompleted)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The slow speed is written again each frame while a freezing action is current, so normal
    /// speed lasts only once currentAction is cleared or replaced. With no current action nothing
    /// is touched, and a pending bFreezeOff stays pending.
    /// </summary>
    private void SlowDown()
    {
        if (currentAction == null)
        {
            return;
        }
        if (currentAction.actionObject.bFreeze)
        {
            if (bFreezeOff)
            {
                Time.TimeScale = 1f;
                bFreezeOff = false;
            }
            else
            {
                Time.TimeScale = 0.1f;
            }
        }
        else if (bFreezeOff)
        {
            Time.TimeScale = 1f;
            bFreezeOff = false;
        }
    }

    private void ChapterAdvance()
    {
        if (!chapterCompleted || !WorldNeighbours.ChapterBar.IsPresent || !WorldNeighbours.ChapterBar.Current.bRewarded)
        {
            return;
        }
        // Without progress chapterCompleted stays set, so the move is tried again next frame.
        SaveSystem.ProgressData? p = Progress;
        if (p == null)
        {
            return;
        }
        // The number goes up first because it selects the folder to load: from 3 to 4 reads
        // "Tasks/Chapter04". The emptied list and the new tasks must both be in place before
        // ShowAvailableTasks, which would otherwise judge the new chapter by the old one's data.
        p.metaChapter += 1;
        p.completedTasks = new List<string>();
        chapterTasks = StoryAssets.LoadChapterTasks(p.metaChapter);
        ValidateChapter();
        WorldNeighbours.ChapterBar.Current.CalculateTasksToReward();
        SaveProgress();
        ShowAvailableTasks();
        if (!isNextAutoTask)
        {
            cinematicBars?.Hide(0.3f);
            Neighbours.SettingsButton.Current.SetSwitch(true);
        }
        if (chapterTasks.Length == 0)
        {
            isNoMoreTask = true;
        }
        // Makes the move happen once per finished chapter, even if bRewarded is still true on the
        // next frame.
        chapterCompleted = false;
    }

    /// <summary>The story's task lists, as the progress store counts and finds tasks by name.</summary>
    private sealed class RunnerSeam(MetaGame game) : IStoryRunner
    {
        /// <summary>
        /// This adapter is a plain object, so it answers with the life of the MetaGame behind it.
        /// </summary>
        public bool IsAlive => EngineObject.IsAlive(game);

        public bool isMetaProgressLoaded => game.isMetaProgressLoaded;

        public bool bPlay
        {
            get => game.bPlay;
            set => game.bPlay = value;
        }

        public bool bDoTask => game.bDoTask;

        public bool bTaskAnimInProgress => game.bTaskAnimInProgress;

        public void LoadProgressToMeta() => game.LoadProgressToMeta();
    }

    private sealed class StoryTaskLists(MetaGame game) : IStoryTasks
    {
        public IReadOnlyList<(string StoryName, IReadOnlyList<string> TaskNames)> SideStoryTasks() =>
            game.sideStories.Select(s => (s.storyName, (IReadOnlyList<string>)s.tasks.Select(t => t.name).ToArray())).ToArray();

        /// <summary>
        /// Reads the assets of the chapter asked for, not the runner's loaded chapterTasks, so
        /// other chapters can be queried; a number outside 1 to 99 gives an empty list.
        /// </summary>
        public IReadOnlyList<(string Name, string? UnlockPowerup)> ChapterTasks(int chapter) =>
            StoryAssets.LoadChapterTasks(chapter).Select(t => (t.name, (string?)t.unlockPowerup)).ToArray();
    }
}
