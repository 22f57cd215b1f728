/*
 * Keeps the hub's on-screen numbers in step with the saved progress record. Update derives the
 * shell display and the oxygen counter each frame and the play button's label about once a second,
 * while LoadMetaGame, RefreshTexts and RollRefreshTexts push stars, coins and shells into their
 * rollers when called. The label reads the cached lvlCounter and not the record, so LoadMetaGame
 * has to run after the level changes. rewardPhase holds back the oxygen counter and RefreshTexts,
 * so that a reward sequence can show its own numbers. Other code reaches the hub through HubSeam,
 * joined in Awake and released in OnManagerDestroyed.
 */
using Game.Flow;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The hub of the story world: counters, the play button and its label, the world's buttons, the
/// shared busy flags, and the HUD views, each a set of animator bools that whoever takes over the
/// screen sets and gives back.
/// </summary>
public partial class main_menu_script : Singleton<main_menu_script>
{
    /// <summary>
    /// INIT is the resting value: UpdateOxygen and RefreshTexts write only in it, and any other
    /// phase hides the oxygen counter.
    /// </summary>
    public enum RewardPhases
    {
        INIT = 0,
        TASK_COMPLETE = 1,
        READY_TO_SHOW_REWARD = 2,
        SHOW_REWARD = 3,
        NEW_TASKS = 4,
    }

    public Text? levelTxt;
    public Text? starTxt;
    public Text? coinTxt;
    public Text? shellTxt;
    public Text? oxygenTxtBlue;
    public Text? oxygenTxtWhite;
    public Image? oxygenFillImg;
    public GameObject? oxygenCounter;
    public Text? taskStarTxt;
    public Template? taskBtnPrefab;
    public Template? starPrefab;
    public Template? bubblePrefab;
    public Template? powerupPrefab;
    public GameObject? taskMenu;
    public GameObject? taskMenuPanel;
    public GameObject? taskMenuPanelRight;
    public GameObject? taskPanel;
    public GameObject? taskExitBtn;
    public GameObject? taskMenuExiter;
    public GameObject? playBtn;
    public GameObject? galleryBtn;
    public GameObject? playLevelCount;
    public GameObject? oxygenIcon;
    public GameObject? oxygenPopup;
    public GameObject? starPopup;
    public GameObject? coinPopup;
    public GameObject? shellPopup;
    public GameObject? playPopup;
    public GameObject? powerupPopup;
    public Canvas? metaCanvas;
    public GameObject? metaTutorial;
    public Animator? metaAnimator;
    public Animator? taskAnimator;
    public Animator? oxygenPanelAnimator;
    public GameObject? powerupSpots;
    public MetaPowerupPanel? powerupPanel;
    public GameObject? sideTaskIndicatorParent;
    public GameObject? customizationIndicatorParent;
    public List<GameObject> customIndicatorList = new();
    public GameObject? tapToContinueDialogue;
    public GameObject? zenButton;
    public Button? zenBtn;
    public Button? playBtnInteract;
    public Button? shopBtn;
    public Button? customBtn;
    public Animator? shopBtnMark;
    public Animator? galleryBtnMark;
    public Animator?[] resourcesPlusAnimators = Array.Empty<Animator?>();
    public ShellChainDisplay? shellChainDisplay;
    public GameObject? shelldisplay;
    public Text? oxygenPopupHeader;
    public Color[] oxygenPopupHeaderColors = { Color.White, Color.White };
    public GameObject? levelUpdatePopup;

    /// <summary>
    /// LoadMetaGame sets this to the record's level plus one, so a record level of 4 is shown as 5.
    /// </summary>
    public int lvlCounter = 1;
    /// <summary>
    /// Seconds until Update refreshes the play label; it starts at 0, so the first frame refreshes
    /// it, and UpdateWaitTimers sets it back to 1.
    /// </summary>
    public float waitTimerUpdateCooldown;
    public RewardPhases rewardPhase = RewardPhases.INIT;
    public bool isUiInputBlocked;
    public bool showPopup;
    public bool bPlayInProgress;
    public bool bStarsFlying;
    public int starFlyCounter;
    public GameObject? selectedTaskBtn;
    public bool taskMenuOpen;
    public bool taskCompleted;
    public bool buttonNotAtPos;
    public bool bDisabledTaskButtons;
    public float completeWaitTimer;
    public float newTaskTimer;
    public int newTaskCounter;
    public List<GameObject> buttons = new();
    public bool bOxygenBought;
    public bool bCoinPopup;
    public bool buyPowerup;
    public bool bReturnToPreparation;
    public int lastGameType;
    public bool textHidden;

    private IDisposable? _hubMember;

    private static SaveSystem.ProgressData? Progress => SaveSystem.Instance?.progressData;

    protected override void Awake()
    {
        base.Awake();
        // A second copy of the hub must not join the seam, so the test comes after base.Awake and
        // only the object that holds instance joins.
        if (ReferenceEquals(instance, this))
        {
            _hubMember = Neighbours.Hub.Join(new HubSeam(this));
        }
    }

    /// <summary>
    /// Leaves the seam so that callers no longer reach a destroyed hub. On a copy that never
    /// joined, the field is null and nothing happens.
    /// </summary>
    protected override void OnManagerDestroyed()
    {
        _hubMember?.Dispose();
        _hubMember = null;
    }

    protected override void Update()
    {
        SaveSystem.ProgressData? p = Progress;
        if (shelldisplay != null)
        {
            // A missing record, a missing list and an empty list all count as owning no powerup
            // and hide the shell display.
            bool owns = p?.powerupSaves is { Count: > 0 };
            if (shelldisplay.ActiveSelf != owns)
            {
                shelldisplay.SetActive(owns);
            }
        }
        waitTimerUpdateCooldown -= Time.DeltaTime;
        if (waitTimerUpdateCooldown <= 0f)
        {
            UpdateWaitTimers();
        }
        UpdateOxygen(p);
        if (taskMenuOpen)
        {
            UpdateTaskMenu();
        }
        else
        {
            HighlightShopButton();
            HighlightTaskButton();
        }
        // Customization mode takes precedence over the task menu: a menu found open in that mode
        // is closed within the frame.
        if (taskMenuOpen && MetaGame.Instance?.customization_mode == true)
        {
            CloseTaskMenu(false);
        }
    }

    /// <summary>
    /// Outside INIT the counter is hidden and nothing else is touched; back in INIT, the test on
    /// counting shows it again if oxygen is not full. Without a record the last shown values stay.
    /// </summary>
    private void UpdateOxygen(SaveSystem.ProgressData? p)
    {
        if (rewardPhase != RewardPhases.INIT)
        {
            oxygenCounter?.SetActive(false);
            return;
        }
        if (p == null)
        {
            return;
        }
        string shown = OxygenText(p.oxygen, p.maxOxygen);
        if (oxygenTxtBlue != null)
        {
            oxygenTxtBlue.Value = shown;
        }
        if (oxygenTxtWhite != null)
        {
            oxygenTxtWhite.Value = shown;
        }
        // The counter has something to count only while oxygen differs from its maximum, so at 30
        // / 30 it is hidden.
        bool counting = p.oxygen != p.maxOxygen;
        if (oxygenCounter != null && oxygenCounter.ActiveSelf != counting)
        {
            oxygenCounter.SetActive(counting);
        }
        // A maximum of 0 would make the division below meaningless, so the fill then keeps its
        // amount.
        if (oxygenFillImg != null && p.maxOxygen != 0)
        {
            float goal = (float)p.oxygen / p.maxOxygen;
            // Covers a share of the remaining gap each frame: at 0.02 seconds the share is 0.04,
            // so a fill of 0.5 heading for 1.0 moves to 0.52. The clamp stops a frame longer than
            // half a second from overshooting the goal.
            oxygenFillImg.FillAmount = oxygenFillImg.FillAmount + (goal - oxygenFillImg.FillAmount) * Mathf.Clamp01(2f * Time.DeltaTime);
        }
        if (oxygenCounter?.GetComponentInChildren<Text>(true) is { } countdown)
        {
            // Seconds already counted towards the next point: the puzzle's timer if its globals
            // exist, else the offline timer, else 0. With an oxygenTimer of 600 and 125 already
            // counted, 475 are left and the text is 07:55.
            float already = Game.Puzzle.global_vars.Instance?.oxygenCounterTimer ?? SaveSystem.Instance?.LastOfflineOxygenTimer ?? 0f;
            countdown.Value = OxygenCountdownText(p.oxygenTimer - already);
        }
        // Entry 0 of the array is the oxygen plus sign. Its pulse starts below a fixed 20,
        // whatever the maximum is.
        if (resourcesPlusAnimators.Length > 0 && resourcesPlusAnimators[0] is { } plus)
        {
            plus.SetBool("pulse", p.oxygen < 20);
        }
    }

    public static string OxygenText(int oxygen, int maxOxygen) =>
        oxygen.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + maxOxygen.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whole seconds left to the next oxygen point, as minutes and seconds.</summary>
    public static string OxygenCountdownText(float secondsLeft)
    {
        // The cast drops the fraction, so 59.9 shows as 00:59. Minutes are not carried into hours:
        // 3725 seconds give 62:05.
        int s = (int)secondsLeft;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    /// <summary>Fills the play button and the counters from the record.</summary>
    public void LoadMetaGame()
    {
        SaveSystem.ProgressData? p = Progress;
        if (p == null)
        {
            return;
        }
        // Must be set before the label is built, because both the LEVEL parameter and
        // UpdateWaitTimers read it.
        lvlCounter = p.level + 1;
        // a puzzle tutorial step still showing when its level ended dims the gear; the world has none
        Neighbours.SettingsButton.Current.SetFade(false);
        if (playLevelCount?.GetComponent<Platform.Localization.Localize>() is { } term)
        {
            term.SetTerm("UI_LEVEL");
            term.SetParameter("LEVEL", lvlCounter);
        }
        Roller(starTxt)?.InstantRefreshText(p.stars, "", "");
        Roller(coinTxt)?.InstantRefreshText(p.coin, "", "");
        Roller(shellTxt)?.InstantRefreshText(p.shells, "", "");
        // The level term set above is right only when the level is open; this call replaces it
        // when there is still a wait.
        UpdateWaitTimers();
    }

    /// <summary>Shows the counters at once; the reward sequence shows its own numbers meanwhile.</summary>
    public void RefreshTexts()
    {
        if (rewardPhase != RewardPhases.INIT || Progress is not { } p)
        {
            return;
        }
        Roller(coinTxt)?.InstantRefreshText(p.coin, "", "");
        Roller(shellTxt)?.InstantRefreshText(p.shells, "", "");
        Roller(starTxt)?.InstantRefreshText(p.stars, "", "");
    }

    /// <summary>Rolls the counters to the record over half a second, whatever the phase.</summary>
    public void RollRefreshTexts()
    {
        if (Progress is not { } p)
        {
            return;
        }
        Roller(coinTxt)?.RollToTarget(p.coin, 0.5f);
        Roller(shellTxt)?.RollToTarget(p.shells, 0.5f);
        Roller(starTxt)?.RollToTarget(p.stars, 0.5f);
    }

    /// <summary>The star counter shows a count at once.</summary>
    public void ShowStars(int stars) => Roller(starTxt)?.InstantRefreshText(stars, "", "");

    /// <summary>The play button's label: the level, or the time until the next level opens.</summary>
    public void UpdateWaitTimers()
    {
        // Without a save system there is no wait, so the label shows the level.
        TimeSpan wait = SaveSystem.Instance?.TimeUntilNextLevel() ?? TimeSpan.Zero;
        PlayLabel label = PlayLabelFor(wait, lvlCounter);
        Text? countText = playLevelCount?.GetComponent<Text>();
        var term = playLevelCount?.GetComponent<Platform.Localization.Localize>();
        // Restarted here and not in Update, so a direct call also puts off the next timed refresh
        // by a full second.
        waitTimerUpdateCooldown = 1f;
        if (countText != null)
        {
            countText.FontSize = label.FontSize;
        }
        // PlayLabelFor fills either Term or Text and leaves the other null, which is why Text can
        // be used unchecked in the else branch.
        if (label.Term != null)
        {
            term?.SetTerm(label.Term);
            if (label.Term == "UI_LEVEL")
            {
                term?.SetParameter("LEVEL", lvlCounter);
            }
        }
        else if (countText != null)
        {
            countText.Value = label.Text!;
        }
        if (levelTxt != null)
        {
            var playTerm = levelTxt.GetComponent<Platform.Localization.Localize>();
            // The play caption appears only with an open level; during a wait it is blanked,
            // leaving the wait on playLevelCount alone.
            if (label.ShowsLevel)
            {
                playTerm?.SetTerm("UI_PLAY");
            }
            else
            {
                playTerm?.SetTerm("");
                levelTxt.Value = "";
            }
        }
    }

    /// <summary>What the play button's label shows for a wait.</summary>
    public readonly record struct PlayLabel(string? Term, string? Text, int FontSize, bool ShowsLevel);

    /// <summary>
    /// The cases run from the longest wait down, and the order matters: 150 days would also pass
    /// the one-day test. From 1 to 100 whole days, one is added to the count, so 2 days 3 hours
    /// reads "In 3 days". Shorter waits show the clock, so 5 hours, 7 minutes and 9 seconds read
    /// 5:07:09.
    /// </summary>
    public static PlayLabel PlayLabelFor(TimeSpan wait, int level)
    {
        if (wait.Days > 100)
        {
            return new PlayLabel("UI_COMING_SOON", null, 36, false);
        }
        if (wait.Days >= 1)
        {
            return new PlayLabel(null, "In " + (wait.Days + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " days", 40, false);
        }
        // The cast truncates, so 1.9 seconds already counts as open, and so does a wait that has
        // passed and turned negative.
        if ((long)wait.TotalSeconds < 2)
        {
            return new PlayLabel("UI_LEVEL", null, 46, true);
        }
        return new PlayLabel(null, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", wait.Hours, wait.Minutes, wait.Seconds), 46, false);
    }

    /// <summary>
    /// Gives null when the text or its roller is missing, so callers use ?. and simply skip that
    /// counter.
    /// </summary>
    private static CountRoller? Roller(Text? t) => t?.GetComponent<CountRoller>();

    /// <summary>What the rest of the game reaches of the hub through its seam.</summary>
    private sealed class HubSeam(main_menu_script hub) : IHubScreen
    {
        public void RefreshTexts() => hub.RefreshTexts();

        public void SetUiInputBlocked(bool value) => hub.isUiInputBlocked = value;

        public bool bPlayInProgress => hub.bPlayInProgress;

        public void CloseTaskMenu(bool instant) => hub.CloseTaskMenu(instant);

        public void LoadMetaGame() => hub.LoadMetaGame();

        /// <summary>
        /// Closes the tip, the preparation popup, the task menu and the shop, in that order.
        /// Preparation and shop are asked first whether they are open; the task menu's close is
        /// called regardless.
        /// </summary>
        public void CloseForConflict()
        {
            IHubPopups popups = WorldNeighbours.Popups.Current;
            // the tip first: closing it brings its popup back, which then closes with the rest
            popups.CloseTipBackground();
            if (popups.IsPreparationOpen)
            {
                popups.ClosePreparation(true);
            }
            hub.CloseTaskMenu(false);
            if (popups.IsShopOpen)
            {
                popups.CloseShop();
            }
        }
    }
}
