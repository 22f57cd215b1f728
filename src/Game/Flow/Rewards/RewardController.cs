using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The chapter's task bar in the task menu: it fills as the chapter's tasks are done and pays
/// three bar rewards at a quarter, a half and three quarters of them, then the chapter chest.
/// </summary>
public class RewardController : Singleton<RewardController>, IChapterBar
{
    /// <summary>Length of the bar in canvas units; the fill's end starts 230 units left of the middle.</summary>
    public const float BarLength = 470f;

    public Image? fillImg;
    public float tasksToReward;
    public float currentTaskCount;
    public GameObject? rewardChest;
    public bool bFill;
    public bool bRewarded;
    public Image? chapterImg;
    public Text? chapterText;
    public Text? chapterCounter;

    /// <summary>Rides on the end of the fill; its emission rate is the particles' per second.</summary>
    public GameObject? fillPs;
    public float fillEmission;
    public GameObject?[] barRewards = Array.Empty<GameObject?>();
    public bool isBarFilling;

    private IDisposable? _member;

    int IChapterBar.currentTaskCount
    {
        get => (int)currentTaskCount;
        set => currentTaskCount = value;
    }

    int IChapterBar.tasksToReward => (int)tasksToReward;

    bool IChapterBar.bRewarded
    {
        get => bRewarded;
        set => bRewarded = value;
    }

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    private float Fill
    {
        get => fillImg?.FillAmount ?? _fill;
        set
        {
            _fill = value;
            if (fillImg != null)
            {
                fillImg.FillAmount = value;
            }
        }
    }

    private float _fill;

    /// <summary>The fill as the bar shows it, 0 to 1.</summary>
    public float FillAmount => Fill;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            _member = WorldNeighbours.ChapterBar.Join(this);
        }
    }

    protected override void OnManagerDestroyed()
    {
        _member?.Dispose();
        _member = null;
    }

    /// <summary>Counting tasks: those of the chapter that do not start by themselves.</summary>
    public static int CountingTasks(IEnumerable<Tasks>? tasks) => tasks?.Count(t => !t.autoTask) ?? 0;

    /// <summary>The number of done tasks that reaches bar reward i (0, 1, 2); halves round to even.</summary>
    public static int Threshold(float tasks, int i) => (int)Math.Round(tasks * 0.25 * (i + 1), MidpointRounding.ToEven);

    /// <summary>Bar reward i's place on the bar: the middle of its task slot.</summary>
    public static float IconX(int tasks, int i)
    {
        if (tasks <= 0)
        {
            // With nothing to count the bar shows full; its icons sit at the end.
            return BarLength;
        }
        int a = Threshold(tasks, i);
        return BarLength / tasks * a - BarLength / tasks * 0.5f;
    }

    /// <summary>Where the bar should be: done over counting tasks, full when nothing counts.</summary>
    public static float Target(float done, float tasks) => tasks <= 0f ? 1f : done / tasks;

    public void CalculateTasksToReward() => tasksToReward = CountingTasks(MetaGame.Instance?.chapterTasks);

    public void CalculateStartFill() => Fill = Target(currentTaskCount, tasksToReward);

    public int ChapterRewardIndex() => (Progress?.metaChapter ?? 1) * 4 - 4;

    public int RewardToOpenIndex()
    {
        if (tasksToReward <= 0f)
        {
            return -1;
        }
        for (int i = 2; i >= 0; i--)
        {
            if (currentTaskCount >= Threshold(tasksToReward, i))
            {
                return i;
            }
        }
        return -1;
    }

    public bool IsRewardToShow()
    {
        int open = RewardToOpenIndex();
        return open != -1 && (Progress?.rewardsUnlockedIndex ?? -1) < ChapterRewardIndex() + open;
    }

    /// <summary>Places the bar icons in the middle of their task slots; only rewards not yet unlocked show.</summary>
    public void SetBarRewardsPosition()
    {
        int n = CountingTasks(MetaGame.Instance?.chapterTasks);
        int unlocked = (Progress?.rewardsUnlockedIndex ?? -1) - ChapterRewardIndex();
        for (int i = 0; i < barRewards.Length; i++)
        {
            if (barRewards[i] is not { } icon)
            {
                continue;
            }
            if (icon.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(IconX(n, i), 0f);
            }
            icon.SetActive(n > 0 && unlocked < i);
        }
    }

    protected override void Update()
    {
        MetaGame? game = MetaGame.Instance;
        main_menu_script? hub = main_menu_script.Instance;
        if (game == null || hub == null)
        {
            return;
        }
        if (!game.isNoMoreTask && Fill < 0.98f && !game.completedTask && hub.taskMenuOpen)
        {
            float target = Target(currentTaskCount, tasksToReward);
            Fill += Time.DeltaTime * (target - Fill) * 2f;
            if (target - Fill > 0.02f)
            {
                isBarFilling = true;
                fillEmission = 20f;
            }
            else
            {
                isBarFilling = false;
                fillEmission = 0f;
                if (tasksToReward > 0f && IsRewardToShow() && ReadyForScreen(hub))
                {
                    int open = RewardToOpenIndex();
                    int row = ChapterRewardIndex() + open;
                    Vector2 from = ScreenPoint(open < barRewards.Length ? barRewards[open] : null);
                    OpenReward(game, hub, row, UniversalRewardController.RewardTypes.BAR, from, open);
                }
            }
            if (fillPs != null)
            {
                fillPs.Transform.LocalPosition = new Vector3(Fill * BarLength - 230f, 0f, 0f);
            }
            if (!bFill)
            {
                rewardChest?.GetComponent<Animator>()?.SetTrigger("fill");
                bFill = true;
            }
            return;
        }
        if (!(currentTaskCount == tasksToReward && tasksToReward > 0f && Fill >= 0.98f))
        {
            bFill = false;
            return;
        }
        if (ReadyForScreen(hub))
        {
            int chapter = Progress?.metaChapter ?? 1;
            OpenReward(game, hub, chapter * 4 - 1, UniversalRewardController.RewardTypes.CHAPTER_CHEST, ScreenPoint(rewardChest), 3);
        }
    }

    private static bool ReadyForScreen(main_menu_script hub) =>
        hub.rewardPhase == main_menu_script.RewardPhases.READY_TO_SHOW_REWARD
        && UniversalRewardController.Instance is { rewardState: UniversalRewardController.RewardStates.INIT };

    private void OpenReward(MetaGame game, main_menu_script hub, int row, UniversalRewardController.RewardTypes type, Vector2 from, int rewardIndex)
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.GET_SMALL_REWARD);
        game.bTaskAnimInProgress = false;
        hub.CloseTaskMenu(false);
        if (Progress is { } p)
        {
            p.rewardsUnlockedIndex = row;
        }
        SaveSystem.Reward reward = SaveSystem.Instance?.GetRewardByIndex(row) ?? default;
        UniversalRewardController.Instance?.OpenRewardScreen(type, reward, from.X, from.Y, rewardIndex);
    }

    /// <summary>The screen point of a bar object, the screen's middle when there is none.</summary>
    private static Vector2 ScreenPoint(GameObject? obj)
    {
        if (obj?.GetComponent<RectTransform>() is { } rt)
        {
            return RectTransformUtility.LocalPointToScreenPoint(rt, Vector2.Zero);
        }
        return new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    /// <summary>After the chest screen closes: the bar starts empty for the next chapter.</summary>
    public void ResetFill()
    {
        Fill = 0f;
        bFill = false;
    }
}
