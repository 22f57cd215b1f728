/*
 * Opens and closes the hub's resource popups and decides what the player returns to afterwards.
 * Opening one sets showPopup, which makes the shop, play, Zen and customisation actions refuse, so
 * a handler that leads on to one of these must hide its popup first. bReturnToPreparation and
 * lastGameType remember a pre-level popup that was closed on the way in, and closing the oxygen or
 * play popup reopens it. Oxygen, star, coin and shell popups also lock the camera's scrolling.
 * Purchases and ads hand their oxygen to OxygenBuyFly rather than crediting it here.
 */
using Game.Flow;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The hub's small popups around the player's resources: oxygen, the invitation to play with a full
/// tank, and the star, coin and shell popups that lead to a level or the shop. They share
/// <see cref="showPopup"/> and the one dimming backdrop.
/// </summary>
public partial class main_menu_script
{
    public const int OxygenFromAd = 40;

    /// <summary>The rewarded ad of the oxygen popup, while it runs.</summary>
    public AdSystem.RewardedAdFinishedCallback? adCallbackFunction;

    private static bool IsActive(GameObject? popup) => popup != null && popup.ActiveSelf;

    /// <summary>Shows or hides a popup, with its animator's "active".</summary>
    private static void SetPopup(GameObject? popup, bool on)
    {
        if (popup == null)
        {
            return;
        }
        if (on)
        {
            popup.SetActive(true);
        }
        popup.GetComponent<Animator>()?.SetBool("active", on);
        if (!on)
        {
            popup.SetActive(false);
        }
    }

    private static void Trigger(GameObject? popup, string name) => popup?.GetComponent<Animator>()?.SetTrigger(name);

    /// <summary>The backdrop fades in just behind the popup, under the same parent.</summary>
    private static void FadeInUnder(GameObject? popup)
    {
        if (PopupFade.Instance is not { } fade || popup?.Transform.Parent is not { } parent)
        {
            return;
        }
        int index = popup.Transform.GetSiblingIndex();
        // A backdrop that already stands before the popup leaves a gap when it moves, shifting the
        // popup down by one. With the backdrop at 2 and the popup at 5, the target is 4: the
        // backdrop lands at 4 and the popup is back at 5. Without the decrement it would land in
        // front of the popup.
        if (fade.Transform.Parent == parent && fade.Transform.GetSiblingIndex() < index)
        {
            index--;
        }
        fade.FadeIn(parent, index, 2f);
    }

    private static void LockScroll(bool locked)
    {
        if (MetaGame.Instance?.metaCam?.GetComponent<IStoryTouchCamera>() is { } cam)
        {
            cam.bDisableScroll = locked;
        }
    }

    private void HidePreparationExiter()
    {
        if (WorldPopup?.preparationExiter is { } exiter)
        {
            exiter.SetActive(false);
        }
    }

    /// <summary>
    /// Clears the flag before opening, so one remembered popup is reopened only once. Whoever sets
    /// bReturnToPreparation must also have stored lastGameType, since that picks the mode.
    /// </summary>
    private void ReopenPreparation()
    {
        bReturnToPreparation = false;
        WorldPopup?.OpenPreparation((Preparation.GameType)lastGameType);
    }

    // ----- oxygen -----

    public void ShowOxygenPopup(bool isFromPreparation)
    {
        if (isUiInputBlocked || IsActive(oxygenPopup) || WorldNeighbours.Popups.Current.IsShopOpen || SettingsOpen || taskMenuOpen
            || MetaGame.Instance is { customization_mode: true })
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        // Without progress data the tank counts as empty, which selects the out-of-oxygen header.
        int oxygen = Progress?.oxygen ?? 0;
        if (oxygenPopupHeader != null)
        {
            oxygenPopupHeader.GetComponent<Platform.Localization.Localize>()?.SetTerm(OxygenPopupTerm(oxygen));
            if (oxygenPopupHeader.GetComponent<TextGradient>() is { } gradient && oxygenPopupHeaderColors.Length >= 2)
            {
                // the two top corners keep their colours; both bottom corners take the chosen one
                gradient.SetBottom(oxygenPopupHeaderColors[oxygen < 20 ? 0 : 1]);
            }
        }
        RewardMode();
        // Each opening allows one purchase. BuyOxygen sets this flag, and while it is set a
        // further purchase, the close button and the coin popup are all refused.
        bOxygenBought = false;
        bReturnToPreparation = isFromPreparation;
        if (isFromPreparation && WorldPopup is { } popup)
        {
            lastGameType = (int)popup.gameType;
        }
        showPopup = true;
        SetPopup(oxygenPopup, true);
        FadeInUnder(oxygenPopup);
        oxygenPopup?.GetComponent<Animator>()?.SetBool("haveAd", SaveSystem.Instance?.IsAdAvailable() == true);
        LockScroll(true);
        WorldNeighbours.Popups.Current.CloseTipBackground();
        // The game type was read above, before this close, so that HideOxygenPopup can reopen the
        // same mode.
        if (WorldPopup is { isOpen: true } open)
        {
            open.ClosePreparation(false);
        }
        HidePreparationExiter();
    }

    /// <summary>
    /// Leads back either to the remembered pre-level popup or to the default hub view. If the popup
    /// is already inactive and nothing is remembered, the view, backdrop and scroll lock stay
    /// untouched, but showPopup is still cleared.
    /// </summary>
    public void HideOxygenPopup()
    {
        if (bReturnToPreparation)
        {
            ReopenPreparation();
            PreparationMode();
        }
        else if (IsActive(oxygenPopup))
        {
            WorldCloud.SetScreen("meta");
            PopupFade.Instance?.FadeOut();
            LockScroll(false);
            ShowDefault();
        }
        showPopup = false;
        SetPopup(oxygenPopup, false);
        // Runs after a possible ReopenPreparation, so the exiter ends up hidden even when the
        // pre-level popup has just come back.
        HidePreparationExiter();
    }

    /// <summary>
    /// The close button does nothing once oxygen has been bought. HideOxygenPopup has no such
    /// check, so direct calls still close the popup.
    /// </summary>
    public void OnCloseOxygenPopup()
    {
        if (bOxygenBought)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        Trigger(oxygenPopup, "onClickClose");
        HideOxygenPopup();
    }

    public void WatchAdForOxygene()
    {
        adCallbackFunction = ReturnFromAd;
        if (AdSystem.Instance is { } ads)
        {
            ads.ShowRewardedAd("get_oxygen", adCallbackFunction, false);
        }
        else
        {
            // Having no ad system counts as a failed ad: it is logged as one and the popup closes.
            ReturnFromAd(false, "get_oxygen");
        }
    }

    /// <summary>
    /// On success the popup is not closed here; OxygenBuyFly sends the bubble, or credits the
    /// oxygen and closes the popup itself when there is no bubble template. On failure nothing is
    /// credited and the popup closes.
    /// </summary>
    public void ReturnFromAd(bool success, string rewardedPlace)
    {
        adCallbackFunction = null;
        if (success)
        {
            WorldCloud.LogEvent("ad_rewarded_success", ("placement", rewardedPlace));
            OxygenBuyFly(oxygenPopup, oxygenIcon, OxygenFromAd);
            return;
        }
        WorldCloud.LogEvent("ad_rewarded_fail", ("placement", rewardedPlace));
        Debug.Log("Oxygen ad watch failed!");
        HideOxygenPopup();
    }

    // ----- the invitation to play with a full tank -----

    public void OpenPlayPopup()
    {
        if (isUiInputBlocked || IsActive(playPopup) || WorldNeighbours.Popups.Current.IsShopOpen || SettingsOpen || WorldPopup is { isOpen: true }
            || taskMenuOpen || MetaGame.Instance is { customization_mode: true } || showPopup)
        {
            return;
        }
        RewardMode();
        showPopup = true;
        PopupFade.Instance?.FadeOut();
        WorldNeighbours.Popups.Current.CloseTipBackground();
        FadeInUnder(playPopup);
        SetPopup(playPopup, true);
        HidePreparationExiter();
    }

    public void ClosePlayPopup()
    {
        if (bReturnToPreparation)
        {
            ReopenPreparation();
        }
        else
        {
            PopupFade.Instance?.FadeOut();
            ShowDefault();
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        showPopup = false;
        SetPopup(playPopup, false);
        HidePreparationExiter();
    }

    /// <summary>
    /// Play in the full-tank popup: opened from a pre-level popup, that popup comes back with the
    /// game type it had (a Zen player stays in Zen); otherwise the story level's popup opens.
    /// </summary>
    public void OnPlayPopupButtonPressed()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        // Must come before play_button_pressed, which returns at once while showPopup is set. If
        // closing has reopened a pre-level popup, the isOpen check there stops the story popup
        // from replacing it.
        ClosePlayPopup();
        play_button_pressed();
    }

    // ----- stars -----

    /// <summary>Not enough stars for a task: the popup that invites the player to a level for more.</summary>
    public void ShowStarPopup(string taskName = "")
    {
        if (IsActive(starPopup))
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        showPopup = true;
        WorldCloud.LogEvent("starpopup", ("havestars", Progress?.stars ?? 0), ("task", taskName));
        // Clears the hub's view first; HideStarPopup later restores it through HideExceptTask.
        HideAll();
        // the popup comes to the front of the hub so nothing of the task menu draws over it
        starPopup?.Transform.SetAsLastSibling();
        FadeInUnder(starPopup);
        SetPopup(starPopup, true);
        LockScroll(true);
    }

    public void HideStarPopup()
    {
        showPopup = false;
        PopupFade.Instance?.FadeOut();
        SetPopup(starPopup, false);
        LockScroll(false);
        HideExceptTask();
        // The star popup's own backdrop was faded out above; this brings one back at index 0 of
        // the hub's parent, behind its siblings, for the task view that returns.
        if (PopupFade.Instance is { } fade && Transform.Parent is { } parent)
        {
            fade.FadeIn(parent, 0, 2f);
        }
    }

    public void OnCloseStarPopupPressed()
    {
        if (isUiInputBlocked)
        {
            return;
        }
        Trigger(starPopup, "onClickClose");
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        HideStarPopup();
    }

    public void StarPopupPlay()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        // Hiding clears showPopup, without which play_button_pressed would refuse. That call then
        // closes the task menu and fades out the backdrop that HideStarPopup has just brought
        // back.
        HideStarPopup();
        play_button_pressed();
    }

    // ----- coins and shells -----

    public void ShowCoinPopup()
    {
        // A purchase sets bOxygenBought, so a second press on the buy button reaches this method
        // and shows nothing.
        if (IsActive(coinPopup) || bOxygenBought)
        {
            return;
        }
        WorldNeighbours.Popups.Current.CloseTipBackground();
        // BuyOxygen hides the oxygen popup before calling this, which may have reopened the
        // pre-level popup. With 299 coins, for example, that popup comes back and is closed again
        // here.
        if (WorldPopup is { isOpen: true } open)
        {
            open.ClosePreparation(true);
        }
        OpenResourcePopup(coinPopup);
    }

    public void ShowShellPopup()
    {
        if (IsActive(shellPopup))
        {
            return;
        }
        OpenResourcePopup(shellPopup);
    }

    private void OpenResourcePopup(GameObject? popup)
    {
        // the way to the shop shows only while there is a shop to go to
        popup?.Transform.Find("ShopButton")?.GameObject.SetActive(ShopExists);
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        showPopup = true;
        PopupFade.Instance?.FadeOut();
        CustomizationCoinPopupMode();
        SetPopup(popup, true);
        FadeInUnder(popup);
        LockScroll(true);
        // Set for the shell popup as well as the coin popup; CloseResourcePopup clears it for
        // both.
        bCoinPopup = true;
    }

    /// <summary>
    /// Pass true to go back to the view the player came from, with the backdrop faded out.
    /// EnterShopFromCoinPopup passes false, because the shop sets up the view next.
    /// </summary>
    public void HideCoinPopup(bool bReturnToCustom)
    {
        if (bReturnToCustom)
        {
            ReturnToCustom();
            Debug.Log("1.");
            PopupFade.Instance?.FadeOut();
        }
        CloseResourcePopup(coinPopup);
        WorldNeighbours.Customization.Current.CloseCustomizationPanel(true);
    }

    public void HideShellPopup(bool bReturnToCustom)
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        if (bReturnToCustom)
        {
            Debug.Log("Return to custom");
            ReturnToCustom();
            PopupFade.Instance?.FadeOut();
        }
        CloseResourcePopup(shellPopup);
    }

    /// <summary>
    /// Picks the view behind a closing popup. A powerup purchase, or no customisation under way,
    /// gives the default view and clears buyPowerup; otherwise the customisation view returns.
    /// While a task is running its customisation step, the view is left alone.
    /// </summary>
    private void ReturnToCustom()
    {
        MetaGame? game = MetaGame.Instance;
        if (buyPowerup || game == null || (!game.customization_mode && !game.customAction))
        {
            ShowDefault();
            buyPowerup = false;
        }
        else if (!game.bDoTask)
        {
            CustomizationMode();
        }
    }

    private void CloseResourcePopup(GameObject? popup)
    {
        Trigger(popup, "onClickClose");
        SetPopup(popup, false);
        LockScroll(false);
        bCoinPopup = false;
        showPopup = false;
    }

    public void EnterShopFromCoinPopup() => EnterShopFrom(coinPopup, () => HideCoinPopup(false));

    public void EnterShopFromShellPopup() => EnterShopFrom(shellPopup, () => HideShellPopup(false));

    private void EnterShopFrom(GameObject? popup, Action hide)
    {
        Trigger(popup, "onClickAD");
        buyPowerup = false;
        // Has to run before OpenShop, which returns without opening anything while showPopup is
        // set.
        hide();
        OpenShop(null);
        WorldNeighbours.Customization.Current.CloseCustomizationPanel(false);
    }
}
