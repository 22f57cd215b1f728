/*
 * Opens, records and closes the results screen. ShowResults resets the screen and then takes the
 * Zen path or one of the three cases: WIN books the streak and saves, FAIL books the loss, and
 * RETRY leaves the record alone while the player chooses. From RETRY, Retry pays and replays the
 * level, while GiveUp calls ShowResults again with FAIL. Continue and Retry both leave through
 * CloseResults. The fields earnedCoin and winStreak are filled while the screen opens and used by
 * the later steps, so their order matters.
 */
using System.Globalization;

namespace Game.Flow;

public partial class ResultsController
{
    /// <summary>
    /// Separate from the preparation popup's OxygenPrice, though both are 20: changing one leaves
    /// the other as it is, and the booster does not lower this one.
    /// </summary>
    public const int RetryPrice = 20;

    /// <summary>Header pictures by language: element 0 the failure header, 1 and up win headers.</summary>
    public Dictionary<string, Platform.UI.UISprite?[]> headerSprites = new();

    /// <summary>The header picture shown now.</summary>
    public Platform.UI.Image? headerImage;

    /// <summary>Opens the screen: records and reports the result, then starts its steps.</summary>
    public void ShowResults(ResultsCase rc)
    {
        if (SceneController.Instance?.settings is { isOpen: true } menu)
        {
            menu.CloseSettings();
        }
        giveupPanel?.SetBool("active", false);
        // Reset on each opening, so the warning about a lost streak can appear again for the next
        // level.
        isFirstGiveup = true;
        coinPopupForTurns = false;
        // Asks for the offer in the RETRY case alone; ShowTurnsOffer still holds it back when the
        // level's advert or coin turn has been used.
        ShowTurnsOffer(rc == ResultsCase.RETRY);
        resultsCase = rc;
        bRetry = false;
        bDelayedClose = false;
        // the centre display of an earlier screen would show its old number until the first step replaces it
        NewCenter(-1);
        panel?.SetActive(true);
        if (continueButton?.GetComponent<Platform.UI.RectTransform>() is { } cont)
        {
            // Only the Zen screen shifts the continue button sideways; the other results centre it
            // at 0.
            cont.AnchoredPosition = new Vector2(Zen ? zenContinueX : 0f, cont.AnchoredPosition.Y);
        }
        game_controller? gc = game_controller.Instance;
        gc?.HideLevel();
        ShowBoardDressing(gc, false);
        if (oxygenFillImg != null)
        {
            oxygenFillImg.FillAmount = SceneController.Instance?.amount ?? 1f;
        }
        SaveSystem? store = Store;
        SaveSystem.ProgressData? p = store?.progressData;
        // Zen has no win or loss: it counts one more finished round, saves and returns, so none of
        // the streak, coin or header work below runs for it.
        if (Zen)
        {
            zenContinue = false;
            Wait(state.ZEN_OPEN, 0.6f);
            if (Neighbours.Cloud.IsPresent && gc != null)
            {
                LogSwaps(gc);
                WorldCloud.SetScreen("results_zen");
                WorldCloud.LogEvent("level_finished", ("levelname", gc.levelName), ("swaptodrop", SwapToDrop(gc)));
                WorldCloud.LogEvent("level_completed", ("levelname", gc.levelName), ("swaptodrop", SwapToDrop(gc)));
            }
            SetCounters(p, starIcon: true);
            screenAnimator?.SetBool("open", true);
            zenDisplay?.SetBool("on", true);
            zenDisplay?.GetComponent<zenBarSystem>()?.Refresh(false);
            if (p != null)
            {
                // Raised before SavePuzzleProgress, so that the save can include the new count.
                p.zenProgress++;
            }
            Debug.Log("Save Zen (Init)");
            gc?.SavePuzzleProgress();
            return;
        }
        Wait(state.OPEN, 0.3f);
        zenDisplay?.SetBool("on", false);
        // Read before the switch, because both the win events and the loss record use the field.
        // The streak copy is cleared with it, so a level that arms no chain does not carry over
        // the value of an earlier one.
        earnedCoin = gc?.earnedCoin ?? 0;
        winStreak = 0;
        if (Vureza)
        {
            Debug.Log("vureza");
            WorldCloud.LogEvent("vureza_reward", ("resource", p?.currentVurezaResource ?? ""));
        }
        screenAnimator?.SetBool("open", true);
        header?.SetBool("on", true);
        topHud?.SetBool("on", true);
        SetCounters(p, starIcon: !Vureza);
        WorldCloud.SetScreen("results");
        switch (rc)
        {
            case ResultsCase.WIN:
                AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_START_WIN);
                WinBookkeeping(gc, p);
                SetHeader(win: true);
                break;
            case ResultsCase.FAIL:
                AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_START_FAIL);
                // Must run before LevelFailHappened, which sets the saved streak to 0. With a
                // streak of 3, the chain display and the winStreak field get 3 here, and the
                // record drops to 0 afterwards.
                ArmChainForLoss(p);
                charmDisplay?.GetComponent<Animator>()?.SetBool("on", false);
                buttonsRetry?.SetBool("on", false);
                LevelFailHappened();
                SetHeader(win: false);
                // Replaces the OPEN step requested above: a final loss goes on to the coins after
                // one second.
                Wait(state.COIN, 1f);
                break;
            case ResultsCase.RETRY:
                AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_START_FAIL);
                // Copies the streak without ending it. The level is not yet lost for good here,
                // and CoinTurn writes this copy back to the record when extra turns are bought.
                ArmChainForLoss(p);
                buttonsRetry?.SetBool("on", true);
                charmDisplay?.GetComponent<Animator>()?.SetBool("on", true);
                if (charmDisplay?.GetComponentInChildren<Platform.UI.Text>(true) is { } charms)
                {
                    charms.Value = (gc?.runeGlimmetsCount ?? 0).ToString(CultureInfo.InvariantCulture);
                }
                SetHeader(win: false);
                currentState = state.WAIT;
                break;
        }
    }

    /// <summary>
    /// Puts the saved amounts into the four counters: oxygen, stars or the current resource, coins,
    /// shells. Without a record they keep what they showed.
    /// </summary>
    private void SetCounters(SaveSystem.ProgressData? p, bool starIcon)
    {
        if (p == null)
        {
            return;
        }
        Counter(0)?.SetAmount(p.oxygen, true);
        if (starIcon)
        {
            // A resource name other than the three below yields null and leaves the second counter
            // untouched.
            Counter(1)?.SetAmount(p.stars, true);
        }
        else if (p.currentVurezaResource switch { "wood" => p.wood, "stone" => p.stone, "crystal" => p.crystal, _ => (int?)null } is { } r)
        {
            Counter(1)?.SetAmount(r, true);
        }
        Counter(2)?.SetAmount(p.coin, true);
        Counter(3)?.SetAmount(p.shells, true);
    }

    /// <summary>
    /// The text changes in any language; the picture needs sprites for the current one.
    /// </summary>
    internal void SetHeader(bool win)
    {
        headerText?.GetComponent<Platform.Localization.Localize>()?.SetTerm(win ? "UI_LEVEL_COMPLETE" : "UI_LEVEL_FAILED");
        string lang = Platform.Localization.LocalizationManager.CurrentLanguage;
        if (headerImage == null || !headerSprites.TryGetValue(lang, out Platform.UI.UISprite?[]? sprites) || sprites.Length == 0)
        {
            // A language without header pictures keeps the picture shown before.
            return;
        }
        // The upper bound of Next is exclusive, so four sprites give a win picture from 1 to 3.
        // With a single sprite, a win has to use element 0 too.
        int i = win && sprites.Length > 1 ? random.Next(1, sprites.Length) : 0;
        headerImage.Sprite = sprites[i];
        headerImage.SetNativeSize();
    }

    /// <summary>Swaps per drop; a level without drops reports 0, never infinity or not-a-number.</summary>
    public static double SwapToDrop(game_controller gc) => gc.dropCounter == 0 ? 0d : (double)gc.swapCounter / gc.dropCounter;

    /// <summary>
    /// The ratio is written with the invariant culture, so the log has a decimal point whatever the
    /// player's language.
    /// </summary>
    private static void LogSwaps(game_controller gc)
        => Debug.Log("Drops=" + gc.dropCounter + " Swaps=" + gc.swapCounter + " Swap-to-drop=" + SwapToDrop(gc).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Books a win: first the streak, then the reports, and the save last, so that the raised
    /// streak is in the record when SavePuzzleProgress runs.
    /// </summary>
    private void WinBookkeeping(game_controller? gc, SaveSystem.ProgressData? p)
    {
        // The streak counts only outside Vureza and once the record holds at least one powerup.
        if (!Vureza && p != null && p.powerupSaves is { Count: > 0 })
        {
            // The display is given the streak from before this win and the record is raised after
            // it. From 2, the chain is shown with 2, the record becomes 3, and 3 is the first
            // value that is reported.
            shellChainDisplay?.ShowChainDisplay(0.25f, p.winStreak);
            p.winStreak++;
            if (p.winStreak > 2)
            {
                WorldCloud.LogEvent("streak_win", ("shells", p.winStreak), ("levelname", gc?.levelName ?? ""));
                WorldCloud.LogEvent("streak_winindex", ("chapter", p.puzzleChapter), ("level", p.level + 1), ("shells", p.winStreak));
            }
            winStreak = p.winStreak;
        }
        if (!Vureza && gc != null && p != null && Neighbours.Cloud.IsPresent)
        {
            LogSwaps(gc);
            double s = SwapToDrop(gc);
            int level = p.level + 1;
            WorldCloud.LogEvent("level_finished", ("levelname", gc.levelName), ("coins", earnedCoin), ("glimmets", gc.glimmets_left), ("swaptodrop", s));
            WorldCloud.LogEvent("level_finishedindex", ("chapter", p.puzzleChapter), ("level", level), ("coins", earnedCoin), ("glimmets", gc.glimmets_left), ("swaptodrop", s));
            WorldCloud.LogEvent("level_completed", ("levelname", gc.levelName), ("coins", earnedCoin), ("glimmets", gc.glimmets_left), ("swaptodrop", s));
            WorldCloud.LogEvent("level_completedindex", ("chapter", p.puzzleChapter), ("level", level), ("coins", earnedCoin), ("glimmets", gc.glimmets_left), ("swaptodrop", s));
            InstallAttribution.TrackEvent(level.ToString(CultureInfo.InvariantCulture));
            // The chapter counts from 1 and the table's rows from 0, hence the minus one: chapter
            // 1 reads row 0. The check comes before the save below, while the table still stands
            // as it did before this result.
            if (!PlayedAlready(p, gc.chapter - 1, gc.level))
            {
                WorldCloud.LogEvent("level_firstresult", ("levelname", gc.levelName), ("stars", 1), ("coins", earnedCoin), ("glimmets", gc.glimmets_left));
                WorldCloud.LogEvent("level_firstresultindex", ("chapter", p.puzzleChapter), ("level", level), ("stars", 1), ("coins", earnedCoin), ("glimmets", gc.glimmets_left));
            }
        }
        if (SceneController.Instance is { } sc)
        {
            sc.lastEarnedStars = 1;
        }
        gc?.SavePuzzleProgress();
    }

    /// <summary>A position outside the table counts as played.</summary>
    public static bool PlayedAlready(SaveSystem.ProgressData p, int row, int column)
        => p.levelPlayedAlready is not { } t || row < 0 || row >= t.Count || column < 0 || column >= t[row].Count || t[row][column];

    /// <summary>
    /// Shows the chain and keeps a copy of the streak under the same conditions as a win, but
    /// changes nothing in the record.
    /// </summary>
    private void ArmChainForLoss(SaveSystem.ProgressData? p)
    {
        if (!Vureza && p != null && p.powerupSaves is { Count: > 0 })
        {
            shellChainDisplay?.ShowChainDisplay(0.25f, p.winStreak);
            winStreak = p.winStreak;
        }
    }

    /// <summary>The failure record: the streak is lost, the level reported and marked played, the coins credited and saved.</summary>
    public void LevelFailHappened()
    {
        game_controller? gc = game_controller.Instance;
        SaveSystem? store = Store;
        SaveSystem.ProgressData? p = store?.progressData;
        // Vureza skips the streak, the level reports and the played mark, but still gets its
        // coins, the zero stars and the save below.
        if (!Vureza && p != null)
        {
            string name = gc?.levelName ?? "";
            int level = p.level + 1;
            // The length of the lost streak is reported before it is cleared; afterwards the
            // events would carry 0.
            if (p.winStreak > 0)
            {
                WorldCloud.LogEvent("streak_lost", ("shells", p.winStreak), ("levelname", name));
                WorldCloud.LogEvent("streak_lostindex", ("chapter", p.puzzleChapter), ("level", level), ("shells", p.winStreak));
            }
            p.winStreak = 0;
            if (gc != null && Neighbours.Cloud.IsPresent)
            {
                LogSwaps(gc);
                double s = SwapToDrop(gc);
                WorldCloud.LogEvent("level_finished", ("levelname", name), ("coins", earnedCoin), ("glimmets", gc.glimmets_left), ("swaptodrop", s));
                WorldCloud.LogEvent("level_finishedindex", ("chapter", p.puzzleChapter), ("level", level), ("coins", earnedCoin), ("glimmets", gc.glimmets_left), ("swaptodrop", s));
                WorldCloud.LogEvent("level_failed", ("levelname", name), ("coins", earnedCoin), ("glimmets", 0), ("swaptodrop", s));
                WorldCloud.LogEvent("level_failedindex", ("chapter", p.puzzleChapter), ("level", level), ("coins", earnedCoin), ("glimmets", 0), ("swaptodrop", s));
            }
            // Reported once per progress record, guarded by a flag that the save at the end of the
            // method keeps.
            if (!p.firstFailHappened)
            {
                p.firstFailHappened = true;
                WorldCloud.LogEvent("level_failed_first", ("levelname", name), ("coins", earnedCoin), ("glimmets", 0));
                WorldCloud.LogEvent("level_failedindex_first", ("chapter", p.puzzleChapter), ("level", level), ("coins", earnedCoin), ("glimmets", 0));
            }
            if (gc != null && !PlayedAlready(p, gc.chapter - 1, gc.level))
            {
                WorldCloud.LogEvent("level_firstresult", ("levelname", name), ("stars", 0), ("coins", earnedCoin), ("glimmets", gc.glimmets_left));
                WorldCloud.LogEvent("level_firstresultindex", ("chapter", p.puzzleChapter), ("level", level), ("stars", 0), ("coins", earnedCoin), ("glimmets", gc.glimmets_left));
            }
            // Marked after the first-result check above, which reads the same table. The store
            // cannot be null here, since p was read from it.
            store!.SetLevelPlayedAlready(p.puzzleChapter, p.chapterLevel);
        }
        store?.AddCoinsToSave(earnedCoin);
        if (SceneController.Instance is { } sc)
        {
            sc.lastEarnedStars = 0;
        }
        store?.SaveMeta(false);
    }

    /// <summary>
    /// Leaves the results for the meta game. It is reached from the screen itself, from the coin
    /// popup's close and from the failure popup through ClosePreparation(true).
    /// </summary>
    public void Continue()
    {
        // Set on the first press in Zen, this flag stops a second press from asking for another
        // advert. ShowResults and Zen_Exit clear it; outside Zen this method does not set it.
        if (zenContinue)
        {
            return;
        }
        if (Zen)
        {
            zenContinue = true;
            Debug.Log("Ad: Trying interstitial...");
            // The interstitial waits until the tutorial state is past 10. A missing record counts
            // as 0, so no advert is asked for then.
            if ((int)(Store?.progressData?.puzzleTutorialState ?? 0) > 10)
            {
                Debug.Log("Ad: ...hammer finished...");
                Debug.Log("Ad: ...try to show.");
                Neighbours.Ads.Current.ShowInterstitial("zen_continue");
            }
            else
            {
                Debug.Log("Ad: ...hammer not finished. HALT");
            }
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        CloseResults();
        if (Zen)
        {
            WorldCloud.SetScreen("gameplay_zen");
        }
        game_controller.Instance?.BackToMetaGame(false);
    }

    /// <summary>Plays the failed level again for 20 oxygen, paid and saved at the press.</summary>
    public void Retry()
    {
        SaveSystem? store = Store;
        // Exactly 20 oxygen is enough. bRetry keeps a second press from paying again until the
        // next ShowResults clears it.
        if (bRetry || store?.progressData is not { } p || p.oxygen < RetryPrice)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        game_controller? gc = game_controller.Instance;
        // Undoes the HideLevel of ShowResults, as the same level is played again.
        gc?.UnhideLevel();
        CloseResults();
        store.AddOxygenToSave(-RetryPrice);
        store.SaveMeta(false);
        gc?.RetryButton();
        bRetry = true;
        WorldCloud.SetScreen(Vureza ? "gameplay_vureza" : "gameplay_core");
    }

    /// <summary>
    /// With a streak to lose, the first press opens the warning panel and changes nothing else in
    /// the game; a second press goes through. Without a streak, or in Vureza, the first press
    /// already gives up.
    /// </summary>
    public void GiveUp()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (isFirstGiveup && Store?.progressData is { winStreak: > 0 } && !Vureza)
        {
            header?.SetBool("on", false);
            charmDisplay?.GetComponent<Animator>()?.SetBool("on", false);
            isFirstGiveup = false;
            giveupPanel?.SetBool("active", true);
            return;
        }
        if (btnRetry != null)
        {
            btnRetry.Interactable = false;
        }
        giveupPanel?.SetBool("active", false);
        game_controller.Instance?.Stat_GiveUpButton();
        // Runs the whole opening again as FAIL. The loss is recorded there and not here, so a
        // player who retries instead keeps the streak.
        ShowResults(ResultsCase.FAIL);
    }

    public void Zen_Exit()
    {
        SceneController.Instance?.ExitPuzzle(true);
        zenContinue = false;
    }

    /// <summary>
    /// The dropper and the HUD beside the board hide under the results (and come back when they
    /// close), or they ghost through the screen's words beside its popups.
    /// </summary>
    private static void ShowBoardDressing(game_controller? gc, bool on)
    {
        gc?.dropper_textures?.SetActive(on);
        gc?.UIElementsObject?.SetActive(on);
    }

    /// <summary>
    /// Puts the board back and turns off the flags of the screen's animators and popups. It neither
    /// pays nor saves, so callers do that themselves, and Continue and Retry call it before they
    /// hand over to the game controller.
    /// </summary>
    public void CloseResults()
    {
        currentState = state.INIT;
        ShowBoardDressing(game_controller.Instance, true);
        if (zenDisplay?.GetComponent<zenBarSystem>() is { } bar)
        {
            bar.zenOxygen = false;
        }
        screenAnimator?.SetBool("open", false);
        header?.SetBool("on", false);
        zenDisplay?.SetBool("on", false);
        PuzzleNeighbours.SetResultsDelay(1f);
        timer = 0f;
        charmDisplay?.GetComponent<Animator>()?.SetBool("on", false);
        CenterBool("on", false);
        topHud?.SetBool("on", false);
        buttonsRetry?.SetBool("on", false);
        buttonsResults?.SetBool("on", false);
        buttonsResults?.SetBool("continue", false);
        buttonsResults?.SetBool("zen_continue", false);
        buttonsRetry?.SetBool("zen_exit", false);
        ShowTurnsOffer(false);
        HideCoinPopup();
        HideShellPopup();
        HideOxygenPopup();
        shellChainDisplay?.CloseChainDisplay();
        // Comes last, after the flags are cleared. With the panel inactive, LateUpdate no longer
        // answers Escape for the offer popups.
        panel?.SetActive(false);
    }
}
