/*
 * Runs the popup in front of a level as a small state machine around gameType. OpenPreparation
 * stores the type, then fills the powerup slots, the heading, the button row and the price, in
 * that order, since the later steps read what the earlier ones set. Update keeps the price current
 * until play is pressed and counts down the delayed close after a skip. The fail types work with
 * the ResultsController in results, the others with the hub menu, and ClosePreparation branches on
 * the same split. isPlayPressed and isSkipLevelPressed stop a second press from paying twice, and
 * the next OpenPreparation clears them.
 */
using Game.World;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The pre-level popup: what kind of level comes, its oxygen price and the play button. Playing
/// pays and saves at once, sets the mode flags and sends the oxygen bubble; the level starts when
/// the bubble lands. The results keep a second instance for the retry after a failure, which from
/// the second try on also offers to skip the level.
/// </summary>
public class Preparation : Behaviour
{
    /// <summary>
    /// The two fail values mark a popup that stands over the results, and IsFail tests for exactly
    /// these. EVENT and TRENCH have no case in SetupTopPanel and no price update, so for them the
    /// heading, buttons and cost stay as they were.
    /// </summary>
    public enum GameType
    {
        STORY = 0,
        ZEN = 1,
        EVENT = 2,
        TRENCH = 3,
        STORY_FAIL = 4,
        VUREZA = 5,
        VUREZA_FAIL = 6,
    }

    public const int OxygenPrice = 20, BoostedOxygenPrice = 10, SkipPrice = 500;

    /// <summary>The powerup slots, slot 0 the hammer.</summary>
    public PowerupSlot?[] powerupSlots = Array.Empty<PowerupSlot?>();

    /// <summary>
    /// The story task by which each slot's powerup is unlocked while no story task unlocks it yet
    /// (the later chapters are still being written); a task that does unlock it takes the place.
    /// </summary>
    public int[] plannedUnlockTasks = Array.Empty<int>();
    /// <summary>
    /// True from OpenPreparation until ClosePreparation. The results read it before they reopen
    /// this popup after a shortfall or an advert, so it has to be false by the time they do.
    /// </summary>
    public bool isOpen;
    public Animator? animator;
    public GameObject? playStoryButton;
    public Text? playStoryCost;
    public Text? playStoryText;
    // dark ink on the gold play button, as on every gold button; a deep green while the booster runs
    public Color playStoryColor = new(0.25f, 0.12f, 0.02f);
    public Color playStoryBoosterColor = new(0.05f, 0.4f, 0.12f);
    public GameObject? playZenButton;
    public GameObject? playVurezaButton;
    public GameObject? skipLevelButton;
    public GameObject? skipLevelGold;
    public GameObject? skipLevelAd;
    public GameObject? storyNormalTop;
    public GameObject? storyReplayNormalTop;
    public GameObject? storyHardTop;
    public GameObject? storyReplayHardTop;
    public GameObject? zenTop;
    public GameObject? vurezaTop;

    /// <summary>Holder of the popup's powerup tip controller.</summary>
    public GameObject? puTipBg;
    public Text? topText;

    /// <summary>The oxygen-booster offer panel (comes with the booster; absent until then).</summary>
    public GameObject? offerPanel;
    /// <summary>
    /// Seconds left until the popup closes by itself, counted down in Update while isDelayedClose
    /// is set.
    /// </summary>
    public float closeDelay;
    public bool isDelayedClose;
    public GameObject? preparationExiter;

    /// <summary>Where the play buttons sit alone, and beside the skip button.</summary>
    public float playButtonX;
    public float playButtonXBesideSkip = -200f;
    public bool isSkipLevelPressed;
    /// <summary>
    /// Set once a play press has been handled. It blocks another payment and the close button, and
    /// it freezes the price shown.
    /// </summary>
    public bool isPlayPressed;
    /// <summary>
    /// The price Play really charges, not just the one displayed. UpdatePlayStoryButtonText keeps
    /// it at 20, or at 10 while the booster runs.
    /// </summary>
    public int currentOxygenCost = OxygenPrice;
    public GameType gameType;

    /// <summary>The results this instance belongs to; null for the world's.</summary>
    public ResultsController? results;

    /// <summary>Whether the oxygen booster runs; the scene binds it to the booster offer's panel.</summary>
    public Func<bool> boosterActive = () => false;

    /// <summary>
    /// Decides who owns the screen behind the popup: the results for a fail type, the hub menu
    /// otherwise.
    /// </summary>
    private static bool IsFail(GameType t) => t is GameType.STORY_FAIL or GameType.VUREZA_FAIL;

    private static SaveSystem? Store => SaveSystem.Instance;

    /// <summary>
    /// False when there is no hub instance, so a scene without the hub never blocks the buttons.
    /// </summary>
    private static bool HubBlocked => main_menu_script.Instance is { isUiInputBlocked: true };

    /// <summary>
    /// Prepares a fresh popup whatever state the last one was left in: the skip offer, a pending
    /// delayed close and the press flags are all cleared here. The type must be stored before the
    /// set-up calls, because they read gameType and not the parameter.
    /// </summary>
    public void OpenPreparation(GameType type)
    {
        isSkipLevelPressed = false;
        isDelayedClose = false;
        closeDelay = 0f;
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        animator?.SetBool("skip", false);
        skipLevelButton?.SetActive(false);
        gameType = type;
        GameObject.SetActive(true);
        SetupPowerupSlots();
        animator?.SetBool("on", true);
        isOpen = true;
        SaveSystem.ProgressData? p = Store?.progressData;
        if (IsFail(type))
        {
            PowerupsController.Instance?.ExitPuzzlePowerup();
            // The skip appears from a try counter of 2 upwards and for story failures alone;
            // VUREZA_FAIL gets none. The non-null p also proves that Store exists, which is why
            // Store! is used below.
            if (type == GameType.STORY_FAIL && p is { tryCounter: >= 2 })
            {
                skipLevelButton?.SetActive(true);
                animator?.SetBool("skip", true);
                // Exactly one of the two price tags is switched on. OnSkipLevelPressed later looks
                // at which one is active to choose between advert and coins, so these two calls
                // decide how the skip is paid and not just how it looks.
                bool ad = Store!.IsAdAvailable();
                skipLevelAd?.SetActive(ad);
                skipLevelGold?.SetActive(!ad);
            }
        }
        else
        {
            preparationExiter?.SetActive(true);
            main_menu_script.Instance?.PreparationMode();
            main_menu_script.Instance?.HideSideTaskIndicators();
            // The fade needs a parent to work in, so a popup at the root of the scene opens
            // without one.
            if (PopupFade.Instance is { } fade && Transform.Parent != null)
            {
                fade.FadeIn(Transform.Parent, 0, 2f);
            }
            if (type != GameType.VUREZA)
            {
                main_menu_script.Instance?.shellChainDisplay?.ShowChainDisplay();
            }
        }
        WorldCloud.SetScreen("preparation");
        if (main_menu_script.Instance is { taskMenuOpen: true } hub)
        {
            hub.CloseTaskMenu(false);
        }
        isPlayPressed = false;
        // The button row is placed after the skip button has been decided above, since its
        // position depends on whether that button is active.
        SetupTopPanel();
        PlacePlayButtons();
        UpdatePlayStoryButtonText();
        Offer?.OpenOfferPanel();
    }

    private OfferPanel? Offer => offerPanel?.GetComponent<OfferPanel>();

    /// <summary>Slot 0 unlocks over the first seven story tasks, each later slot from the end of the one before to the task that unlocks its powerup.</summary>
    private void SetupPowerupSlots()
    {
        // The end of one slot is carried over as the start of the next, even past an empty slot.
        // With unlock tasks 12 and 20 for slots 1 and 2, the ranges come out as 0 to 7, 7 to 12
        // and 12 to 20.
        int start = 0;
        for (int i = 0; i < powerupSlots.Length; i++)
        {
            int end = i == 0 ? 7 : UnlockTask(i);
            if (powerupSlots[i] is { } slot)
            {
                slot.powerupSlotUnlockStart = start;
                slot.powerupSlotUnlockEnd = end;
                // Called after the range is written, so the slot has its new start and end by
                // then.
                slot.GetSaveRef();
            }
            start = end;
        }
    }

    /// <summary>
    /// Looks through the story tasks of chapters 1 to 10 for one that unlocks the slot's powerup.
    /// If one is found and a save system exists, the store gives the task number; otherwise
    /// plannedUnlockTasks answers, and 7 stands in for a slot beyond the end of that array.
    /// </summary>
    private int UnlockTask(int slot)
    {
        string id = powerupSlots[slot]?.powerupId ?? "";
        bool told = Enumerable.Range(1, 10).Any(c => Neighbours.StoryTasks.Current.ChapterTasks(c).Any(t => t.UnlockPowerup == id));
        if (told && Store is { } store)
        {
            return store.GetPowerupTaskNum(id);
        }
        return slot < plannedUnlockTasks.Length ? plannedUnlockTasks[slot] : 7;
    }

    /// <summary>The world tutorial charges the powerup of slot 1.</summary>
    public void PowerupPress()
    {
        if (powerupSlots.Length > 1)
        {
            powerupSlots[1]?.ChargePowerup();
        }
    }

    /// <summary>The skip button takes the right half of the row, so play moves left beside it.</summary>
    private void PlacePlayButtons()
    {
        float x = skipLevelButton is { ActiveSelf: true } ? playButtonXBesideSkip : playButtonX;
        foreach (GameObject? b in new[] { playStoryButton, playVurezaButton })
        {
            if (b?.GetComponent<RectTransform>() is { } rt)
            {
                // Moves the button sideways only; the height set in the scene is kept.
                rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
            }
        }
    }

    /// <summary>
    /// Switches the heading and play button to match gameType. Objects are shared between the
    /// types, so each case also turns off parts that another type may have left on.
    /// </summary>
    public void SetupTopPanel()
    {
        SaveSystem.ProgressData? p = Store?.progressData;
        switch (gameType)
        {
            case GameType.STORY:
            case GameType.STORY_FAIL:
                zenTop?.SetActive(false);
                playZenButton?.SetActive(false);
                playVurezaButton?.SetActive(false);
                playStoryButton?.SetActive(true);
                // LoadLevel must succeed before the difficulty is read from levelSaveData. A
                // chapter of 0 is raised to 1 for the level name. Without a record or a loadable
                // level, the method stops here with the play button shown but the heading and
                // title left as they were.
                if (Store is not { } store || p == null || !store.LoadLevel(store.GetLevelName(Math.Max(1, p.puzzleChapter), p.chapterLevel)))
                {
                    return;
                }
                bool hard = store.levelSaveData.difficulty == SaveSystem.SaveData_Level.difficultyType.HARD;
                vurezaTop?.SetActive(false);
                bool fail = gameType == GameType.STORY_FAIL;
                // Fail and hard together pick exactly one of four headings: a failed hard level
                // shows storyReplayHardTop, a first go at a normal one storyNormalTop.
                storyReplayHardTop?.SetActive(fail && hard);
                storyReplayNormalTop?.SetActive(fail && !hard);
                storyHardTop?.SetActive(!fail && hard);
                storyNormalTop?.SetActive(!fail && !hard);
                // The stored level counts from 0, so a record at level 11 is titled 12. A failure
                // outranks the hard title.
                SetTitle(fail ? "UI_LEVEL_FAILED" : hard ? "UI_HARD_LEVEL" : "UI_LEVEL", p.level + 1);
                break;
            case GameType.ZEN:
                playZenButton?.SetActive(true);
                zenTop?.SetActive(true);
                foreach (GameObject? o in new[] { playVurezaButton, playStoryButton, storyHardTop, storyNormalTop, vurezaTop })
                {
                    o?.SetActive(false);
                }
                (zenTop?.GetComponent<zenBarSystem>() ?? zenTop?.GetComponentInChildren<zenBarSystem>())?.Refresh(true);
                // the Zen set's own name, not a story level's number
                SetTitle("CHAPTER_NAME_ZEN", 0);
                break;
            case GameType.VUREZA:
            case GameType.VUREZA_FAIL:
                playVurezaButton?.SetActive(true);
                vurezaTop?.SetActive(true);
                foreach (GameObject? o in new[] { playZenButton, playStoryButton, zenTop, storyHardTop, storyNormalTop, storyReplayHardTop, storyReplayNormalTop })
                {
                    o?.SetActive(false);
                }
                break;
        }
    }

    /// <summary>
    /// Without a Localize component the raw term is written as the text and the level number is
    /// dropped.
    /// </summary>
    private void SetTitle(string term, int level)
    {
        if (topText?.GetComponent<Platform.Localization.Localize>() is { } loc)
        {
            loc.SetTerm(term);
            loc.SetParameter("LEVEL", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (topText != null)
        {
            topText.Value = term;
        }
    }

    /// <summary>
    /// Sets the price as well as its look, so it also has to run for the VUREZA types, whose button
    /// charges the same currentOxygenCost. Update calls it while the popup is open, so a booster
    /// that starts or ends meanwhile changes the price between 20 and 10 without reopening.
    /// </summary>
    public void UpdatePlayStoryButtonText()
    {
        if (gameType is GameType.ZEN or GameType.EVENT or GameType.TRENCH)
        {
            return;
        }
        bool boosted = boosterActive();
        currentOxygenCost = boosted ? BoostedOxygenPrice : OxygenPrice;
        Color c = boosted ? playStoryBoosterColor : playStoryColor;
        if (playStoryCost != null)
        {
            playStoryCost.Color = c;
            playStoryCost.Value = currentOxygenCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (playStoryText != null)
        {
            playStoryText.Color = c;
        }
    }

    public void OnPlayButton()
    {
        // After a story failure the popup belongs to the results, so a blocked hub does not hold
        // the button back.
        if (gameType == GameType.STORY_FAIL || !HubBlocked)
        {
            PlayStory();
        }
    }

    public void OnPlayZenButton()
    {
        if (!HubBlocked)
        {
            PlayZen();
        }
    }

    public void OnCloseButton()
    {
        // Once play has been handled the popup can no longer be closed by hand, as the oxygen may
        // already be spent.
        if (isPlayPressed || (gameType != GameType.STORY_FAIL && HubBlocked))
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        ClosePreparation(true);
    }

    public void PlayStory() => Play(vureza: false);

    public void PlayVureza() => Play(vureza: true);

    /// <summary>
    /// Shared by both play buttons; the flag picks the button the oxygen flies to and the mode that
    /// is set. Nothing happens on a second press or without a progress record.
    /// </summary>
    private void Play(bool vureza)
    {
        if (isPlayPressed || Store is not { progressData: { } p } store)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        // Exactly the price is enough: 20 oxygen at a price of 20 leaves 0 and the level is
        // played.
        if (p.oxygen >= currentOxygenCost)
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.OXYGEN_FLY);
            store.AddOxygenToSave(-currentOxygenCost);
            GameObject? target = vureza ? playVurezaButton : playStoryButton;
            // The bubble comes from whichever screen lies behind the popup: the results' first
            // resource display, or the hub. The hub is also told that a play is in progress.
            if (IsFail(gameType))
            {
                results?.OxygenFly(target, results.resourceDisplays.Length > 0 ? results.resourceDisplays[0] : null);
                results?.ShowOxygen();
            }
            else if (main_menu_script.Instance is { } hub)
            {
                hub.OxygenFlyToPlay(target);
                hub.bPlayInProgress = true;
                hub.oxygenPanelAnimator?.SetTrigger("spend");
            }
            if (SceneController.Instance is { } sc)
            {
                // All four flags are written, so that no mode from an earlier game stays set
                // beside the new one.
                sc.main_mode = !vureza;
                sc.vurezaMode = vureza;
                sc.zen_mode = false;
                sc.bl_trench_mode = false;
            }
            store.SaveMeta(false);
        }
        else
        {
            if (!vureza)
            {
                WorldCloud.LogEvent("outofoxygen", ("chapter", p.puzzleChapter), ("level", p.level + 1));
                // Reported once per progress record, and only with the cloud present; the flag is
                // saved at once so that a restart does not report it again.
                if (!p.firstOxygenDepleteHappened && Neighbours.Cloud.IsPresent)
                {
                    p.firstOxygenDepleteHappened = true;
                    WorldCloud.LogEvent("outofoxygen_first", ("chapter", p.puzzleChapter), ("level", p.level + 1));
                    store.SaveMeta(false);
                }
            }
            if (IsFail(gameType))
            {
                // the results' own oxygen popup steps in; its close brings this popup back
                ClosePreparation(false);
                results?.ShowOxygenPopup();
                return;
            }
            main_menu_script.Instance?.ShowOxygenPopup(true);
            // Closing with false leaves the fade and the exiter as they are, because the oxygen
            // popup has just been opened over them.
            ClosePreparation(false);
        }
        isPlayPressed = true;
    }

    /// <summary>
    /// Zen costs no oxygen and starts at once, with no bubble to wait for. The mode flags are set
    /// before SwitchGame, so they are in place when it runs.
    /// </summary>
    public void PlayZen()
    {
        if (SceneController.Instance is { } sc)
        {
            sc.main_mode = false;
            sc.vurezaMode = false;
            sc.zen_mode = true;
            sc.CloseSettings();
            sc.SwitchGame();
        }
        ClosePreparation(true);
    }

    /// <summary>
    /// The argument says whether the player is leaving or another popup takes over. For a fail
    /// type, true calls the results' Continue, which closes them and goes back to the meta game,
    /// while false just hides this popup. For the other types, true restores the hub and fades out;
    /// the shell chain, the side tasks and the screen name are reset either way.
    /// </summary>
    public void ClosePreparation(bool uiReturnToDefault)
    {
        bool fail = IsFail(gameType);
        if (!fail)
        {
            if (uiReturnToDefault)
            {
                preparationExiter?.SetActive(false);
                main_menu_script.Instance?.ShowDefault();
                PopupFade.Instance?.FadeOut();
            }
            main_menu_script.Instance?.shellChainDisplay?.CloseChainDisplay();
            main_menu_script.Instance?.ShowSideTaskIndicators();
            WorldCloud.SetScreen("meta");
        }
        else if (uiReturnToDefault)
        {
            results?.Continue();
        }
        Offer?.CloseOfferPanel();
        animator?.SetBool("on", false);
        animator?.SetBool("skip", false);
        isOpen = false;
        GameObject.SetActive(false);
    }

    public void OnSkipLevelPressed()
    {
        if (isSkipLevelPressed || Store is not { progressData: { } p } store)
        {
            return;
        }
        if (skipLevelAd is { ActiveSelf: true })
        {
            // Armed before the request: an ad system that says no at once re-arms the skip in its answer.
            isSkipLevelPressed = true;
            OnWatchAdPressed();
            // Leaves before the assignment at the end of the method: a refusal that arrives during
            // the call has already cleared the flag, and setting it again would lock the skip.
            return;
        }
        else if (p.coin < SkipPrice)
        {
            // Exactly 500 coins pay for the skip; with 499 the coin popup opens instead, and the
            // results close this popup for it.
            results?.ShowCoinPopup();
        }
        else
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.SPEND_COINS);
            store.AddCoinsToSave(-SkipPrice);
            results?.ShowCoins();
            // Logged before SkipLevel advances the progress, so the event names the level that is
            // skipped and its number of tries.
            WorldCloud.LogEvent("skiplevel_purchase", ("chapter", p.puzzleChapter), ("level", p.level + 1), ("tries", p.tryCounter));
            SkipLevel();
        }
        isSkipLevelPressed = true;
    }

    public void OnWatchAdPressed()
    {
        WorldCloud.LogEvent("ad_rewarded_show", ("placement", "skip_level"));
        if (AdSystem.Instance is { } ads)
        {
            ads.ShowRewardedAd("ad_skip_level", SkipReturnFromAd, false);
        }
        else
        {
            // No ad system in this scene: the answer is no, and the skip can be tried again.
            SkipReturnFromAd(false, "ad_skip_level");
        }
    }

    /// <summary>
    /// The answer to the rewarded advert. Success skips the level without touching the coins;
    /// failure clears isSkipLevelPressed so that the button works again. A missing record is
    /// reported as chapter 0, level 1 and 0 tries.
    /// </summary>
    public void SkipReturnFromAd(bool success, string rewardedPlace)
    {
        SaveSystem.ProgressData? p = Store?.progressData;
        if (success)
        {
            Debug.Log("Returned from ad with success!");
            WorldCloud.LogEvent("ad_rewarded_success", ("placement", rewardedPlace));
            WorldCloud.LogEvent("skiplevel_ad", ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1), ("tries", p?.tryCounter ?? 0));
            SkipLevel();
        }
        else
        {
            Debug.Log("Returned from ad with failed!");
            WorldCloud.LogEvent("ad_rewarded_fail", ("placement", rewardedPlace));
            isSkipLevelPressed = false;
        }
    }

    /// <summary>
    /// Advances and saves the progress right away, then leaves the popup up for half a second. When
    /// Update has counted that down, ClosePreparation(true) leads out through the results.
    /// </summary>
    public void SkipLevel()
    {
        Store?.ProgressPuzzleLevel();
        Store?.SaveMeta(false);
        isDelayedClose = true;
        closeDelay = 0.5f;
    }

    protected override void Update()
    {
        // Runs before the two checks below, so when the delay ends isOpen is already false and
        // neither of them acts on the closed popup.
        if (isDelayedClose)
        {
            closeDelay -= Time.DeltaTime;
            if (closeDelay <= 0f)
            {
                isDelayedClose = false;
                ClosePreparation(true);
            }
        }
        // The task menu may be opened while the popup is up; it is closed again here on the next
        // update.
        if (isOpen && main_menu_script.Instance is { taskMenuOpen: true } hub)
        {
            hub.CloseTaskMenu(false);
        }
        if (isOpen && !isPlayPressed)
        {
            UpdatePlayStoryButtonText();
        }
    }
}
