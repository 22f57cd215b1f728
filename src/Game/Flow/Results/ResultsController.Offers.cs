using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The offers of a level that went badly: five more glimmets after a first loss (for coins or an
/// advert, once per level), the oxygen popup of the failure popup (a refill for coins, a little
/// oxygen for an advert) and the coin and shell popups that lead into the shop.
/// </summary>
public partial class ResultsController
{
    public const int TurnsPrice = 200, RefillPrice = 300, RefillOxygen = 100, AdOxygen = 40;
    public const string TurnsPlace = "extraglimmets", OxygenPlace = "get_oxygen";

    /// <summary>The extra-turn row of the first-failure screen: bool "on" shows it.</summary>
    public Animator? turnsOffer;
    public GameObject? btnTurnCoin;
    public GameObject? btnTurnAd;

    /// <summary>The developer's free extra turns; only a developer build binds it.</summary>
    public GameObject? btnTurnDev;
    public GameObject? oxygenPopupRefillButton;
    public GameObject? oxygenPopupAdButton;

    /// <summary>The coin popup came from the extra-turn offer: its close and the shop lead back to that offer.</summary>
    public bool coinPopupForTurns;

    /// <summary>The shop was opened from the extra-turn offer's coin popup.</summary>
    public bool shopForTurns;

    /// <summary>The first-failure screen's offer: shown while it can still be taken, the advert only with one ready.</summary>
    private void ShowTurnsOffer(bool on)
    {
        bool offer = on && !usedAdOrCoin;
        bool ad = offer && Neighbours.Ads.Current.IsRewardedVideoAvailable(false);
        turnsOffer?.SetBool("on", offer);
        turnsOffer?.SetBool("haveAd", ad);
        btnTurnAd?.SetActive(ad);
        btnTurnDev?.SetActive(offer && Tools.DeveloperGate.IsOpen);
    }

    public void BuyTurns(bool bAd)
    {
        SaveSystem? store = Store;
        if (usedAdOrCoin || store?.progressData is not { } p)
        {
            return;
        }
        giveupPanel?.SetBool("active", false);
        if (!bAd && p.coin < TurnsPrice)
        {
            // nothing is bought, so giving up stays possible when the player comes back from the popup
            coinPopupForTurns = true;
            coinPopup?.SetBool("active", true);
            buttonsRetry?.SetBool("on", false);
            ShowTurnsOffer(false);
            return;
        }
        if (btnGiveUp != null)
        {
            btnGiveUp.Interactable = false;
        }
        if (!bAd)
        {
            Fly(coinFlight, FlyingOxygen.ResultType.COIN, btnTurnCoin, resourceDisplays[2]);
            CoinTurn();
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        usedAdOrCoin = true;
        ShowTurnsOffer(false);
        if (!Neighbours.Ads.Current.IsRewardedVideoAvailable(false) || AdSystem.Instance is not { } ads)
        {
            // the offer is taken, as a failed advert takes it; the way on by retry or give-up stays
            Debug.Log("Extra turns ad: no video ready");
            if (btnGiveUp != null)
            {
                btnGiveUp.Interactable = true;
            }
            return;
        }
        store.SaveMeta(false);
        ads.ShowRewardedAd(TurnsPlace, RewardedAdCallback, false);
    }

    public void CoinTurn()
    {
        SaveSystem? store = Store;
        if (store?.progressData is not { } p)
        {
            return;
        }
        usedAdOrCoin = true;
        ShowTurnsOffer(false);
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        AudioSystem.PlayUiSound(AudioSystem.UISound.SPEND_COINS);
        game_controller.Instance?.Stat_ExtraTurnButton();
        store.AddCoinsToSave(-TurnsPrice);
        store.SaveMeta(false);
        bDelayedClose = true;
        timer = 0.75f;
        Counter(2)?.SetAmount(p.coin, false);
        if (!Vureza)
        {
            p.winStreak = winStreak;
        }
        store.SaveMeta(false);
    }

    public void RewardedAdCallback(bool bSuccess, string rewardedPlace)
    {
        if (bSuccess)
        {
            WorldCloud.LogEvent("ad_rewarded_success", ("placement", rewardedPlace));
            game_controller.Instance?.Stat_ExtraTurnButton();
            CloseResults();
            game_controller.Instance?.RetryWithAD();
            return;
        }
        WorldCloud.LogEvent("ad_rewarded_fail", ("placement", rewardedPlace));
        Debug.Log("Extra turns ad failed: the offer is used up for this level");
        // with the offer gone, give-up must stay in reach: a retry may cost more oxygen than is left
        if (btnGiveUp != null)
        {
            btnGiveUp.Interactable = true;
        }
    }

    /// <summary>
    /// Five glimmets at once, with no advert and no payment: a developer's shortcut. Only a
    /// developer build binds a button to it, and it does nothing in any other.
    /// </summary>
    public void WatchAdForTurns()
    {
        if (!Tools.DeveloperGate.Allow("extra-turn hook"))
        {
            return;
        }
        Store?.SaveMeta(false);
        CloseResults();
        game_controller.Instance?.RetryWithCoins();
    }

    // ----- the oxygen popup -----

    public void ShowOxygenPopup()
    {
        if (oxygenPopup == null || oxygenPopup.GetBool("active"))
        {
            return;
        }
        oxygenPopup.SetBool("haveAd", Store?.IsAdAvailable() == true);
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        bOxygenBought = false;
        oxygenPopupRefillButton?.SetActive(true);
        oxygenPopup.SetBool("active", true);
    }

    public void HideOxygenPopup() => oxygenPopup?.SetBool("active", false);

    public void BuyOxygen()
    {
        SaveSystem? store = Store;
        if (store?.progressData is not { } p)
        {
            return;
        }
        if (p.coin < RefillPrice || bOxygenBought)
        {
            HideOxygenPopup();
            ShowCoinPopup();
            return;
        }
        WorldCloud.LogEvent("buyoxygen", ("chapter", p.puzzleChapter), ("level", p.level + 1));
        store.AddCoinsToSave(-RefillPrice);
        bOxygenBought = true;
        Counter(2)?.SetAmount(p.coin, false);
        store.SaveMeta(false);
        OxygenBuyFly(oxygenPopupRefillButton, RefillOxygen);
    }

    public void WatchAdForOxygen()
    {
        SaveSystem.ProgressData? p = Store?.progressData;
        WorldCloud.LogEvent("adoxygen", ("chapter", p?.puzzleChapter ?? 0), ("level", (p?.level ?? 0) + 1));
        if (AdSystem.Instance is { } ads)
        {
            ads.ShowRewardedAd(OxygenPlace, ReturnFromAd, false);
        }
        else
        {
            ReturnFromAd(false, OxygenPlace);
        }
    }

    public void ReturnFromAd(bool success, string rewardedPlace)
    {
        if (success)
        {
            WorldCloud.LogEvent("ad_rewarded_success", ("placement", rewardedPlace));
            // the popup's close waits for the oxygen to land, as after a refill
            bOxygenBought = true;
            OxygenBuyFly(oxygenPopupAdButton, AdOxygen);
            return;
        }
        WorldCloud.LogEvent("ad_rewarded_fail", ("placement", rewardedPlace));
        Debug.Log("Oxygen ad watch failed!");
        HideOxygenPopup();
        ReopenFailure();
    }

    public void OnCloseOxygenPopup()
    {
        if (bOxygenBought)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        HideOxygenPopup();
        // the popup came from the failure popup's play: closing it goes back there, where the
        // failure popup's own close leads home
        ReopenFailure();
    }

    /// <summary>Bought oxygen flies from its button to the oxygen counter and is credited where it lands.</summary>
    private void OxygenBuyFly(GameObject? from, int amount)
    {
        flights.Add(FlyingOxygen.ResultType.OXYGEN);
        AudioSystem.PlayUiSound(AudioSystem.UISound.RESULTS_ITEM_FLY);
        GameObject? counter = resourceDisplays.Length > 0 ? resourceDisplays[0] : null;
        if (oxygenFlight == null || resultsCanvas == null)
        {
            LandBoughtOxygen(amount);
            return;
        }
        GameObject go = Instantiate(oxygenFlight, resultsCanvas);
        if (go.GetComponent<FlyingOxygen>() is not { } f)
        {
            LandBoughtOxygen(amount);
            return;
        }
        f.results = this;
        f.type = FlyingOxygen.Type.RESULTS_OXYGEN_BUY;
        f.resultType = FlyingOxygen.ResultType.OXYGEN;
        f.oxygenAmount = amount;
        f.endObj = counter;
        f.cPoint = random.Next(2) == 0 ? -100f : -200f;
        f.endPoint = CanvasPoint(counter);
        if (go.GetComponent<RectTransform>() is { } r)
        {
            r.AnchoredPosition = CanvasPoint(from);
        }
    }

    /// <summary>Bought oxygen has landed (the flight credits it itself): the counter shows it and the failure popup stands again.</summary>
    public void BoughtOxygenLanded()
    {
        bOxygenBought = false;
        ShowOxygen();
    }

    private void LandBoughtOxygen(int amount)
    {
        Store?.AddOxygenToSave(amount);
        HideOxygenPopup();
        ReopenFailure();
        Store?.SaveMeta(false);
        BoughtOxygenLanded();
    }

    private void ReopenFailure()
    {
        if (preparationPopup is { isOpen: false })
        {
            preparationPopup.OpenPreparation(Vureza ? Preparation.GameType.VUREZA_FAIL : Preparation.GameType.STORY_FAIL);
        }
    }

    // ----- the coin and shell popups -----

    /// <summary>Too few coins for the failure popup's skip or the refill.</summary>
    public void ShowCoinPopup() => ShowShortfall(coinPopup);

    /// <summary>Too few shells to charge a powerup of the failure popup.</summary>
    public void ShowShellPopup() => ShowShortfall(shellPopup);

    private void ShowShortfall(Animator? popup)
    {
        if (popup == null || popup.GetBool("active") || bOxygenBought || Shop.Instance is { isOpen: true })
        {
            return;
        }
        if (popup == coinPopup)
        {
            coinPopupForTurns = false;
        }
        if (preparationPopup is { isOpen: true })
        {
            preparationPopup.ClosePreparation(false);
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        popup.SetBool("active", true);
    }

    public void HideCoinPopup() => coinPopup?.SetBool("active", false);

    public void HideShellPopup() => shellPopup?.SetBool("active", false);

    /// <summary>Back to the extra-turn offer.</summary>
    public void CloseCoinPopup()
    {
        HideCoinPopup();
        coinPopupForTurns = false;
        buttonsRetry?.SetBool("on", true);
        ShowTurnsOffer(true);
    }

    /// <summary>Closes the coin popup and leaves the results.</summary>
    public void OnCloseCoinPopup()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        Continue();
        HideCoinPopup();
    }

    /// <summary>The coin popup's close: back to the offer it came from, or out of the results.</summary>
    public void OnCoinPopupClosePressed()
    {
        if (coinPopupForTurns)
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
            CloseCoinPopup();
        }
        else
        {
            OnCloseCoinPopup();
        }
    }

    public void OnCloseShellPopup()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        HideShellPopup();
        ReopenFailure();
    }

    /// <summary>The shop over the results, with only its shell offers or only its coin offers.</summary>
    public void OpenShop(bool isShell)
    {
        shopForTurns = !isShell && coinPopupForTurns;
        coinPopupForTurns = false;
        HideCoinPopup();
        HideShellPopup();
        Shop.Instance?.OpenShop(isShell, null);
    }

    /// <summary>Back from the shop: the counters show the record at once, and the way on stands again.</summary>
    public void ReturnFromShop()
    {
        SaveSystem.ProgressData? p = Store?.progressData;
        Counter(0)?.SetAmount(p?.oxygen ?? 0, true);
        Counter(1)?.SetAmount(Vureza ? VurezaCount(p) : p?.stars ?? 0, true);
        Counter(2)?.SetAmount(p?.coin ?? 0, true);
        Counter(3)?.SetAmount(p?.shells ?? 0, true);
        if (shopForTurns && !usedAdOrCoin)
        {
            // the coins were wanted for the extra turns: the offer is there again, not the failure popup
            shopForTurns = false;
            buttonsRetry?.SetBool("on", true);
            ShowTurnsOffer(true);
            return;
        }
        shopForTurns = false;
        ReopenFailure();
    }

    private static int VurezaCount(SaveSystem.ProgressData? p) => p?.currentVurezaResource switch
    {
        "wood" => p.wood,
        "stone" => p.stone,
        "crystal" => p.crystal,
        _ => p?.currentVurezaAmount ?? 0,
    };

    /// <summary>Escape closes the topmost offer popup as its close button does.</summary>
    protected override void LateUpdate()
    {
        if (!Input.BackPressed || panel is not { ActiveInHierarchy: true })
        {
            return;
        }
        if (oxygenPopup is { } o && o.GetBool("active"))
        {
            OnCloseOxygenPopup();
        }
        else if (shellPopup is { } s && s.GetBool("active"))
        {
            OnCloseShellPopup();
        }
        else if (coinPopup is { } c && c.GetBool("active"))
        {
            OnCoinPopupClosePressed();
        }
    }
}
