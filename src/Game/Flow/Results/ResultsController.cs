/*
 * Advances the results screen once per frame: Update counts timer down, and when it has run out
 * performs a delayed open or close or lets Step act out currentState and choose the next state and
 * its pause. The board's ResultsRequested event only stores a case and a delay, so the opening
 * itself happens in a later Update. Steps swap the centre display and start flights towards the
 * counters. Counters are set to values read from the saved progress record rather than summed up
 * here, so the record must be credited before they are refreshed. InitResults has to run for each
 * new level, because it clears the requests left by the previous one.
 */
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The end-of-level screen: when it opens it has the result credited and saved (or the failure
/// recorded) and the level reported, then shows in timed steps what was earned and offers the way
/// on. The frame time and the tap are injectable so the steps can be driven exactly.
/// </summary>
#pragma warning disable CS8981 // the states keep the name the screen's animator and tools use
public partial class ResultsController : Singleton<ResultsController>, IOxygenFlight
{
    /// <summary>
    /// The numbers matter: the board's event hands the case over as an int, which is cast straight
    /// to this enum.
    /// </summary>
    public enum ResultsCase
    {
        INIT = 0,
        RETRY = 1,
        FAIL = 2,
        WIN = 3,
    }

    /// <summary>
    /// Order matters as well as the names: UpdateOxygenBar tests currentState &gt; COIN, so
    /// COIN_WAIT and every later value let the oxygen bar move. A state inserted or moved across
    /// COIN changes that.
    /// </summary>
    public enum state
    {
        INIT = 0,
        OPEN = 1,
        STAR = 2,
        STAR_WAIT = 3,
        OXYGEN = 4,
        OXYGEN_WAIT = 5,
        COIN = 6,
        COIN_WAIT = 7,
        SHELL = 8,
        SHELL_WAIT = 9,
        TOTAL = 10,
        BUTTONS = 11,
        WAIT = 12,
        CLOSE = 13,
        ZEN_OPEN = 14,
        ZEN_FILL = 15,
    }

    /// <summary>The four counters: oxygen, stars (or the day's resource), coins, shells.</summary>
    public GameObject?[] resourceDisplays = new GameObject?[4];
    public GameObject? panel;
    public GameObject? centerDisplay;
    public Platform.UI.Text? headerText;
    public GameObject? continueButton;
    public GameObject? zenExitButton;

    /// <summary>Where continue stands in the Zen results, right of exit; the other results centre it alone.</summary>
    public float zenContinueX;
    public GameObject? charmDisplay;
    public Animator? screenAnimator;
    public Animator? header;
    public Animator? zenDisplay;

    /// <summary>Centre displays: [0] star, [1] glimmets left, [2] coins, [4] wood, [5] stone, [6] crystal.</summary>
    public Template?[] centerTemplates = new Template?[7];
    public Animator? buttonsRetry;
    public Animator? buttonsResults;
    public Button? btnRetry;
    public Button? btnGiveUp;
    public Animator? topHud;
    public Animator? oxygenHud;
    public Animator? coinHud;
    public Animator? shellHud;
    public Animator? starHud;
    public Template? oxygenFlight;
    public Template? coinFlight;
    public Template? shellFlight;
    public Template? starFlight;
    public Template? resourceFlight;
    public Animator? coinPopup;
    public Animator? shellPopup;
    public Transform? resultsCanvas;
    public bool usedAdOrCoin;
    public ShellChainDisplay? shellChainDisplay;
    public GameObject? shelldisplay;
    public Transform? centerParent;
    public Image? oxygenFillImg;
    public Preparation? preparationPopup;
    public Animator? oxygenPopup;
    public Animator? giveupPanel;
    public bool isFirstGiveup = true;
    /// <summary>
    /// Seconds left before Update acts again; zero or less lets the next Update go on. The delayed
    /// opening, the delayed closing and the pauses between steps all share it, so setting it
    /// replaces whatever wait was running.
    /// </summary>
    public float timer;
    /// <summary>
    /// Below 1 the coin step shows no coin display and starts no coin flight.
    /// </summary>
    public int earnedCoin;
    /// <summary>
    /// Zero skips the shell steps altogether; on a win, exactly 3 completes the chain and sends a
    /// shell flying.
    /// </summary>
    public int winStreak;
    public bool bRetry;
    /// <summary>
    /// Asks Update to close the screen and then call RetryWithCoins once timer has run out.
    /// </summary>
    public bool bDelayedClose;
    public bool bDelayedOpen;
    public bool bOxygenBought;
    public bool zenContinue;
    public state currentState;
    public ResultsCase resultsCase;

    /// <summary>The frame time the steps run on.</summary>
    public Func<float> frameTime = () => Time.DeltaTime;

    /// <summary>Whether the player tapped this frame.</summary>
    public Func<bool> tapped = () => Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);

    /// <summary>The flights started, by result type, for the developer's view and tests.</summary>
    public List<FlyingOxygen.ResultType> flights = new();

    /// <summary>Draws of the screen: the game's shared generator (a test may give its own).</summary>
    public Random random = SharedRandom.Current;

    /// <summary>
    /// Membership handle for the results seam; it is set only on the object that became the
    /// singleton instance.
    /// </summary>
    private IDisposable? _member;
    /// <summary>
    /// The board whose event is currently subscribed, kept so the handler can be taken off that
    /// same board when another replaces it.
    /// </summary>
    private game_controller? _board;

    protected override void Awake()
    {
        base.Awake();
        // The check follows base.Awake so that instance can already be settled; an object that is
        // not the instance must not join, or callers of the seam could reach the wrong screen.
        if (ReferenceEquals(instance, this))
        {
            _member = Neighbours.Results.Join(new ResultsSeam(this));
        }
    }

    protected override void OnManagerDestroyed()
    {
        _member?.Dispose();
        _member = null;
        // The board can outlive this screen, and its event would otherwise keep calling a
        // destroyed object.
        if (_board != null)
        {
            _board.ResultsRequested -= ShowResultsDelayed;
        }
    }

    private static SaveSystem? Store => SaveSystem.Instance;

    /// <summary>
    /// Also false when there is no SceneController, so the screen then behaves as in the ordinary
    /// mode.
    /// </summary>
    private static bool Zen => SceneController.Instance is { zen_mode: true };

    private static bool Vureza => SceneController.Instance is { vurezaMode: true };

    /// <summary>
    /// Moves the event subscription to the current board. It runs on every Update, so the early
    /// return for an unchanged board is what keeps the handler from being added again each frame
    /// and one request from being handled several times.
    /// </summary>
    private void Attach()
    {
        game_controller? gc = game_controller.Instance;
        if (gc == _board)
        {
            return;
        }
        if (_board != null)
        {
            _board.ResultsRequested -= ShowResultsDelayed;
        }
        _board = gc;
        if (gc != null)
        {
            gc.ResultsRequested += ShowResultsDelayed;
        }
    }

    public void InitResults()
    {
        // Attached here as well as in Update, so a request raised before the next frame is already
        // heard.
        Attach();
        resultsCase = ResultsCase.INIT;
        usedAdOrCoin = false;
        // Clearing this flag and bDelayedClose cancels an opening or closing still waiting out its
        // delay, which would otherwise strike in the new level.
        bDelayedOpen = false;
        bRetry = false;
        bDelayedClose = false;
        shellChainDisplay?.CloseChainDisplay();
        // whatever way the last results were left, a new level starts with its dropper and HUD in view
        ShowBoardDressing(game_controller.Instance, true);
    }

    /// <summary>
    /// The form the board's event calls. The cast is unchecked, so the number has to be one of the
    /// ResultsCase values.
    /// </summary>
    private void ShowResultsDelayed(int rc, float delay) => ShowResultsDelayed((ResultsCase)rc, delay);

    /// <summary>
    /// Only records the request; Update opens the screen after the delay. A second call before then
    /// replaces the case and starts the delay again.
    /// </summary>
    public void ShowResultsDelayed(ResultsCase rc, float delay)
    {
        if (btnRetry != null)
        {
            btnRetry.Interactable = true;
        }
        if (btnGiveUp != null)
        {
            btnGiveUp.Interactable = true;
        }
        timer = delay;
        resultsCase = rc;
        bDelayedOpen = true;
    }

    protected override void Update()
    {
        Attach();
        float dt = frameTime();
        SaveSystem.ProgressData? p = Store?.progressData;
        if (shelldisplay != null)
        {
            shelldisplay.SetActive(p?.powerupSaves is { Count: > 0 });
        }
        // A tap skips the running pause, and the next step runs in this same frame. INIT is
        // excluded, so a tap there cannot cut short the delay set by ShowResultsDelayed.
        if (tapped() && currentState is not (state.INIT or state.BUTTONS))
        {
            timer = 0f;
        }
        // Called before the timer check so the bar keeps easing during the pauses.
        UpdateOxygenBar(p, dt);
        // A frame that finds the timer positive only counts down, even if it takes it below zero.
        // With 0.5 s and frames of 0.2 s it goes 0.3, 0.1, -0.1, and the step runs on the fourth
        // frame; the overshoot is not carried over.
        if (timer > 0f)
        {
            timer -= dt;
            return;
        }
        // Opening goes before a pending close and does not return, so Step already runs in this
        // frame on the state ShowResults left.
        if (bDelayedOpen)
        {
            ShowResults(resultsCase);
            bDelayedOpen = false;
        }
        else if (bDelayedClose)
        {
            CloseResults();
            game_controller.Instance?.RetryWithCoins();
            bDelayedClose = false;
            // Leaves before Step, so no step is played on the screen just closed.
            return;
        }
        Step();
    }

    private void UpdateOxygenBar(SaveSystem.ProgressData? p, float dt)
    {
        bool zenOxygen = zenDisplay?.GetComponent<zenBarSystem>()?.zenOxygen == true;
        // Outside Zen the bar holds still until the coin step has run, which is after the oxygen
        // flight has been started. In Zen it moves only while the Zen bar reports zenOxygen.
        if (p == null || !((currentState > state.COIN && !Zen) || (Zen && zenOxygen)))
        {
            return;
        }
        if (oxygenFillImg != null && p.maxOxygen != 0)
        {
            // Covers a fraction 2 * dt of the remaining gap each frame. With 50 of 100 oxygen, an
            // empty bar and frames of 0.1 s, the fill goes 0, 0.1, 0.18 and nears 0.5. The clamp
            // makes a frame of half a second or more land on the target instead of passing it.
            oxygenFillImg.FillAmount += ((float)p.oxygen / p.maxOxygen - oxygenFillImg.FillAmount) * Mathf.Clamp01(2f * dt);
        }
        // the value the counter shows (or rolls to), not the animation's total, which no event fills here
        if (Counter(0) is { } oxy && oxy.ShownAmount != p.oxygen)
        {
            oxy.SetAmount(p.oxygen, true);
        }
    }

    /// <summary>
    /// Null for an index past the array, an empty slot or an object without a ResultObject; callers
    /// then skip that counter.
    /// </summary>
    private ResultObject? Counter(int i) => i < resourceDisplays.Length ? resourceDisplays[i]?.GetComponent<ResultObject>() : null;

    /// <summary>
    /// The next state is entered at once, but its step runs only after the pause. A state's case is
    /// therefore what happens when the wait before it ends.
    /// </summary>
    private void Wait(state next, float seconds)
    {
        currentState = next;
        timer = seconds;
    }

    private ResultObject? NewCenter(int template)
    {
        // The old display goes even when no new one follows, so passing -1 is the way to empty the
        // centre.
        if (centerDisplay != null)
        {
            Destroy(centerDisplay);
            centerDisplay = null;
        }
        if (template < 0 || template >= centerTemplates.Length || centerTemplates[template] is not { } t)
        {
            return null;
        }
        centerDisplay = centerParent != null ? Instantiate(t, centerParent) : Instantiate(t);
        // Null here means only that the display has no ResultObject to show an amount; it still
        // stands in the centre.
        return centerDisplay.GetComponent<ResultObject>();
    }

    private void CenterBool(string name, bool value) => centerDisplay?.GetComponent<Animator>()?.SetBool(name, value);

    /// <summary>The centre display of the day's resource: 4 wood, 5 stone, 6 crystal; -1 for another name.</summary>
    public static int ResourceTemplate(string? resource) => resource switch
    {
        "wood" => 4,
        "stone" => 5,
        "crystal" => 6,
        _ => -1,
    };

    /// <summary>
    /// Runs one case per call. States without a case, such as INIT and WAIT, do nothing, so the
    /// screen rests there until something else sets the state. A win with coins, glimmets left and
    /// no streak pauses 0.5 + 1 + 0.8 + 1.4 + 1 + 1 + 1, about 6.7 s from OPEN to BUTTONS without
    /// taps.
    /// </summary>
    private void Step()
    {
        game_controller? gc = game_controller.Instance;
        SaveSystem.ProgressData? p = Store?.progressData;
        switch (currentState)
        {
            case state.OPEN:
                // a replay from the level map earns no star, so none is shown flying
                Wait(gc is { IsReplay: true } ? state.OXYGEN : state.STAR, 0.5f);
                break;
            case state.STAR:
                if (Vureza)
                {
                    // A resource with no display of its own shows nothing in the centre.
                    NewCenter(ResourceTemplate(p?.currentVurezaResource))?.AddEarned(p?.currentVurezaAmount ?? 0);
                }
                else
                {
                    NewCenter(0);
                }
                CenterBool("on", true);
                AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_STAR_01);
                Wait(state.STAR_WAIT, 1f);
                break;
            case state.STAR_WAIT:
                // For a day's resource the template number doubles as the flight type, so wood
                // flies as 4, stone as 5 and crystal as 6; both numberings must stay in step. An
                // unknown resource gives -1 and falls back to 3.
                Fly(starFlight, Vureza ? (FlyingOxygen.ResultType)(ResourceTemplate(p?.currentVurezaResource) is var r and > 0 ? r : 3) : FlyingOxygen.ResultType.STAR, resourceDisplays[1], null);
                CenterBool("on", false);
                Wait(state.OXYGEN, 0.8f);
                break;
            case state.OXYGEN:
                {
                    int left = gc?.glimmets_left ?? 0;
                    NewCenter(1)?.AddEarned(left);
                    CenterBool(left > 0 ? "on_oxy" : "on", true);
                    AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_STAR_02);
                    Wait(state.OXYGEN_WAIT, left > 0 ? 1.4f : 1f);
                    break;
                }
            case state.OXYGEN_WAIT:
                {
                    // The same test as in OXYGEN picks which animator bool to switch off, so it
                    // relies on glimmets_left not changing between the two steps.
                    int left = gc?.glimmets_left ?? 0;
                    if (left > 0)
                    {
                        Fly(oxygenFlight, FlyingOxygen.ResultType.OXYGEN, resourceDisplays[0], null);
                    }
                    CenterBool(left > 0 ? "on_oxy" : "on", false);
                    Wait(state.COIN, 1f);
                    break;
                }
            case state.COIN:
                // nothing earned is nothing to celebrate: no giant coin over a "0"; a win without
                // coins ends on the star it did earn
                if (earnedCoin >= 1)
                {
                    NewCenter(2)?.AddEarned(earnedCoin);
                }
                else
                {
                    NewCenter(resultsCase == ResultsCase.WIN && !Vureza ? 0 : -1);
                }
                CenterBool("on", true);
                AudioSystem.PlayUiSound(resultsCase == ResultsCase.WIN ? AudioSystem.UISound.RESULTS_STAR_03 : AudioSystem.UISound.RESULTS_STAR_01);
                Wait(state.COIN_WAIT, 1f);
                break;
            case state.COIN_WAIT:
                if (earnedCoin >= 1)
                {
                    Fly(coinFlight, FlyingOxygen.ResultType.COIN, resourceDisplays[2], null);
                    timer = 1f;
                }
                else
                {
                    timer = 0.8f;
                }
                CenterBool("on", false);
                // The streak alone decides whether the shell steps play; a failure with a streak
                // goes there too, to show it being lost.
                currentState = winStreak > 0 ? state.SHELL : state.BUTTONS;
                break;
            case state.SHELL:
                if (p?.powerupSaves is { Count: > 0 } && winStreak > 0)
                {
                    shellChainDisplay?.OpenShell(winStreak);
                }
                Wait(state.SHELL_WAIT, 0.75f);
                break;
            case state.SHELL_WAIT:
                if (resultsCase == ResultsCase.WIN)
                {
                    // Only a streak of exactly 3 flies a shell, starting from the top of the
                    // chain. With 1 or 2 there is nothing to wait for, so the buttons follow on
                    // the next frame.
                    if (winStreak == 3)
                    {
                        shellChainDisplay?.CompleteStreak();
                        Fly(shellFlight, FlyingOxygen.ResultType.SHELL, resourceDisplays[3], shellChainDisplay?.top);
                        timer = 1f;
                    }
                    else
                    {
                        timer = 0f;
                    }
                }
                else
                {
                    shellChainDisplay?.LoseStreak();
                    timer = 1f;
                }
                currentState = state.BUTTONS;
                break;
            case state.TOTAL:
                Wait(state.BUTTONS, 0f);
                break;
            case state.BUTTONS:
                // A failure hands over to the preparation popup, while other cases, RETRY
                // included, get the continue button. Moving to WAIT afterwards keeps this from
                // repeating every frame.
                if (resultsCase == ResultsCase.FAIL)
                {
                    header?.SetBool("on", false);
                    preparationPopup?.OpenPreparation(Vureza ? Preparation.GameType.VUREZA_FAIL : Preparation.GameType.STORY_FAIL);
                }
                else
                {
                    buttonsResults?.SetBool("continue", true);
                }
                currentState = state.WAIT;
                break;
            case state.ZEN_OPEN:
                {
                    currentState = state.ZEN_FILL;
                    zenBarSystem? bar = zenDisplay?.GetComponent<zenBarSystem>();
                    bar?.Refresh(false);
                    // Read after Refresh, so it reflects the refreshed bar. A rank-up gets a
                    // longer pause, 2 s against 0.5 s, and has the puzzle progress saved.
                    if (bar is { rankingUp: true })
                    {
                        topHud?.SetBool("on", true);
                        timer = 2f;
                        Debug.Log("Save Zen (Open)");
                        gc?.SavePuzzleProgress();
                    }
                    else
                    {
                        timer = 0.5f;
                    }
                    break;
                }
            case state.ZEN_FILL:
                currentState = state.WAIT;
                buttonsResults?.SetBool("zen_continue", true);
                buttonsRetry?.SetBool("zen_exit", true);
                break;
        }
    }

    /// <summary>Starts a results flight to a counter; without a flight template the counter is counted at once.</summary>
    private void Fly(Template? template, FlyingOxygen.ResultType type, GameObject? target, GameObject? start)
    {
        // Recorded before the template check, so the list also holds flights that had no object to
        // show.
        flights.Add(type);
        AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_ITEM_FLY);
        if (template == null || resultsCanvas == null)
        {
            AddToTotal(target);
            return;
        }
        GameObject go = Instantiate(template, resultsCanvas);
        FlyingOxygen? f = go.GetComponent<FlyingOxygen>();
        if (f == null)
        {
            return;
        }
        f.results = this;
        f.resultType = type;
        f.endObj = target;
        // One draw per flight object, giving either value with equal chance; a seeded generator
        // therefore gives a repeatable sequence.
        f.cPoint = random.Next(2) == 0 ? -100f : -200f;
        f.endPoint = CanvasPoint(target);
        if (go.GetComponent<RectTransform>() is { } r)
        {
            // Without a start object the flight leaves from the centre display, which is why the
            // steps start it before that display is replaced.
            r.AnchoredPosition = CanvasPoint(start ?? centerDisplay);
        }
    }

    /// <summary>
    /// Adds the direct parent's anchored position to the object's own, and looks no higher. An
    /// object at (10, 0) in a parent at (200, 50) gives (210, 50); a missing object or
    /// RectTransform gives zero.
    /// </summary>
    private static Vector2 CanvasPoint(GameObject? o) => o?.GetComponent<RectTransform>() is { } r ? r.AnchoredPosition + (r.Transform.Parent?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero) : Vector2.Zero;

    public void OxygenFly(GameObject? target, GameObject? start)
    {
        flights.Add(FlyingOxygen.ResultType.OXYGEN);
        AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_ITEM_FLY);
        // A flight to one of the popup's play buttons stands for starting the level, not for
        // filling a counter.
        bool play = preparationPopup != null && target != null && (target == preparationPopup.playStoryButton || target == preparationPopup.playVurezaButton);
        // Unlike Fly, this counts nothing when no flight can be made; it only makes sure that
        // pressing play still leads into the level.
        if (oxygenFlight == null || resultsCanvas == null)
        {
            if (play)
            {
                LandPlay();
            }
            return;
        }
        GameObject go = Instantiate(oxygenFlight, resultsCanvas);
        if (go.GetComponent<FlyingOxygen>() is { } f)
        {
            f.results = this;
            f.endObj = target;
            f.resultType = FlyingOxygen.ResultType.OXYGEN;
            f.cPoint = random.Next(2) == 0 ? -100f : -200f;
            f.endPoint = CanvasPoint(target);
            if (play)
            {
                // Marks the flight as one that ends in play, so it can be told from a flight to
                // the counter.
                f.type = FlyingOxygen.Type.RESULTS_OXYGEN_PLAY;
            }
            if (go.GetComponent<RectTransform>() is { } r)
            {
                r.AnchoredPosition = CanvasPoint(start ?? centerDisplay);
            }
        }
    }

    /// <summary>The Zen rank-up's +100 oxygen, already added, flies from the bar to the oxygen counter.</summary>
    void IOxygenFlight.OxygenFly(GameObject from) => OxygenFly(resourceDisplays.Length > 0 ? resourceDisplays[0] : null, from);

    /// <summary>The retry flight's landing when there is no flight to carry it.</summary>
    private void LandPlay()
    {
        preparationPopup?.ClosePreparation(false);
        SaveSystem.ProgressData? p = Store?.progressData;
        // The chapter is held to at least 1, so a record with chapter 0, or no record, loads
        // chapter 1; a missing record also gives level index 0.
        game_controller.Instance?.LoadLevelByIndex(Math.Max(1, p?.puzzleChapter ?? 1), p?.chapterLevel ?? 0);
        CloseResults();
    }

    /// <summary>A results flight landed on a counter: it rolls to the record's value.</summary>
    public void AddToTotal(GameObject? target)
    {
        SaveSystem.ProgressData? p = Store?.progressData;
        // A target outside the four counters gives -1 and is ignored. A null target could match an
        // empty slot, but the component test below turns it away.
        int index = Array.IndexOf(resourceDisplays, target);
        if (p == null || index < 0 || target?.GetComponent<ResultObject>() is not { } counter)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_ITEM_END);
        // The counter takes the record's full value, not an increment, so two landings on the same
        // counter end on the same number.
        int? value = index switch
        {
            0 => p.oxygen,
            1 when Vureza => p.currentVurezaResource switch { "wood" => p.wood, "stone" => p.stone, "crystal" => p.crystal, _ => null },
            1 => p.stars,
            2 => p.coin,
            3 => p.shells,
            _ => null,
        };
        // An unknown resource name has no value, and its counter keeps what it shows.
        if (value is { } v)
        {
            counter.SetAmount(v, false);
        }
    }

    /// <summary>
    /// Types without a HUD animator here, such as the day's resources, pulse nothing.
    /// </summary>
    public void PulseCounter(FlyingOxygen.ResultType type)
    {
        Animator? a = type switch
        {
            FlyingOxygen.ResultType.OXYGEN => oxygenHud,
            FlyingOxygen.ResultType.COIN => coinHud,
            FlyingOxygen.ResultType.SHELL => shellHud,
            FlyingOxygen.ResultType.STAR => starHud,
            _ => null,
        };
        a?.SetTrigger("scale_on");
    }

    /// <summary>The oxygen counter shows the record at once.</summary>
    public void ShowOxygen() => Counter(0)?.SetAmount(Store?.progressData?.oxygen ?? 0, true);

    /// <summary>The coin counter shows the record at once.</summary>
    public void ShowCoins() => Counter(2)?.SetAmount(Store?.progressData?.coin ?? 0, true);

    /// <summary>
    /// Ends the current pause, so the next Update goes straight on to the pending action or step.
    /// </summary>
    public void ResultsDone() => timer = 0f;

    /// <summary>
    /// Sets the pause to one second whatever was left of it, which can lengthen or shorten the
    /// running step.
    /// </summary>
    public void DoStar(int index) => timer = 1f;

    /// <summary>
    /// Adapter given to Neighbours.Results, so others can prepare the screen through IResultsScreen
    /// without holding the controller itself.
    /// </summary>
    private sealed class ResultsSeam(ResultsController r) : IResultsScreen
    {
        public void InitResults() => r.InitResults();
    }
}
