namespace Game.Flow;

/// <summary>The win-streak chain of three shells.</summary>
public class ShellChainDisplay : Behaviour
{
    public GameObject?[] shells = new GameObject?[3];
    public GameObject? top;
    public Animator? animator;
    public bool bDelay;
    public float timer;
    public int winStreak;
    public bool bCompleted;
    public bool isOpened;

    private static bool OwnsPowerup => SaveSystem.Instance?.progressData?.powerupSaves is { Count: > 0 };

    // A chain inside a popup starts on the frame the popup first shows, after the popup opened it:
    // only a chain left open in the scene's own data is closed at the start.
    private bool _started;
    private bool _openedBeforeStart;

    protected override void Start()
    {
        _started = true;
        if (isOpened && !_openedBeforeStart)
        {
            CloseChainDisplay();
        }
    }

    protected override void Update()
    {
        if ((!bDelay && !bCompleted) || !OwnsPowerup)
        {
            return;
        }
        timer -= Time.DeltaTime;
        if (timer > 0f)
        {
            return;
        }
        if (bDelay)
        {
            ShowChainDisplay();
            bDelay = false;
        }
        else
        {
            LoseStreak();
            bCompleted = false;
        }
    }

    /// <summary>Arms a show after <paramref name="delay"/> seconds with that streak.</summary>
    public void ShowChainDisplay(float delay, int streak)
    {
        timer = delay;
        bDelay = true;
        winStreak = streak;
    }

    /// <summary>Shows the chain now with the saved streak (or the armed one while a delayed show is pending).</summary>
    public void ShowChainDisplay()
    {
        if (isOpened)
        {
            return;
        }
        bCompleted = false;
        isOpened = true;
        _openedBeforeStart |= !_started;
        int streak = bDelay ? winStreak : SaveSystem.Instance?.progressData?.winStreak ?? 0;
        for (int i = 0; i < shells.Length; i++)
        {
            Animator? a = ShellAnimator(i);
            a?.SetTrigger("reset");
            if (i < streak)
            {
                a?.SetBool("opened", true);
                a?.SetBool("open", true);
            }
        }
        animator?.SetBool("on", true);
    }

    public void OpenShell(int streak)
    {
        ShellAnimator(streak - 1)?.SetBool("open", true);
    }

    public void CompleteStreak()
    {
        animator?.SetTrigger("streak_completed");
        bCompleted = true;
        timer = 1f;
    }

    public void LoseStreak()
    {
        for (int i = 0; i < shells.Length; i++)
        {
            Animator? a = ShellAnimator(i);
            a?.SetBool("opened", false);
            a?.SetBool("open", false);
        }
    }

    public void CloseChainDisplay()
    {
        bDelay = false;
        isOpened = false;
        animator?.SetBool("on", false);
    }

    private Animator? ShellAnimator(int i) =>
        i >= 0 && i < shells.Length && shells[i] is { } s && EngineObject.IsAlive(s) ? s.GetComponent<Animator>() : null;
}
