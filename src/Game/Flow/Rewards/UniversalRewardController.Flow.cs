/*
 * Runs the reward screen from the chest's flight to the return to the world, as a state machine
 * stepped by Update. The chest flies in (FLY), waits for a tap (OPEN_WAIT), shows its items one by
 * one (OPEN), then waits for a closing tap (EXIT_WAIT) or for the choice to watch an ad
 * (EXTRA_WAIT, then OPEN_EXTRA). CloseRewardScreen cleans up and returns to INIT, the state
 * RewardController needs before it opens another reward. One timer serves both the item reveal and
 * the ad box, which works because the ad is offered only after the reveal has ended.
 */
using Game.World;
using Platform.UI;

namespace Game.Flow;

public partial class UniversalRewardController
{
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Runs before the switch and whatever the state. When the box turns into an item the state
        // may become EXIT_WAIT, so a tap in that same frame already closes the screen.
        if (isAdBoxOpened)
        {
            timer -= dt;
            if (timer <= 0f)
            {
                AdBoxBecomesItem();
            }
        }
        switch (rewardState)
        {
            case RewardStates.FLY:
                Fly(dt);
                break;
            case RewardStates.OPEN_WAIT:
                if (tapped())
                {
                    OpenChest();
                }
                break;
            case RewardStates.OPEN:
                Reveal(dt);
                break;
            case RewardStates.EXIT_WAIT:
                if (tapped())
                {
                    CloseRewardScreen();
                }
                break;
        }
    }

    private void Fly(float dt)
    {
        RectTransform? rt = rewardChest?.GetComponent<RectTransform>();
        // A missing chest or rect reads as zero, which counts as arrived, so the screen still
        // reaches OPEN_WAIT.
        Vector2 at = rt?.AnchoredPosition ?? Vector2.Zero;
        if (at == Vector2.Zero)
        {
            if (rewardChest != null)
            {
                rewardChest.Transform.LocalScale = new Vector3(OpenScale, OpenScale, OpenScale);
                rewardChest.GetComponent<Animator>()?.SetBool("idle", true);
            }
            rewardState = RewardStates.OPEN_WAIT;
            ShowTap("UI_TAP_TO_OPEN");
            return;
        }
        flyCurrentDistance = at.Length();
        Vector2 next = Vector2.Zero;
        float step = FlySpeed * dt;
        // The last move lands on exact zero, which the equality test above relies on: with 100 to
        // go and a step of 30 the distance runs 70, 40, 10, 0. Without this check the chest would
        // overshoot and swing about the middle.
        if (flyCurrentDistance > step)
        {
            next = at - at / flyCurrentDistance * step;
        }
        rt!.AnchoredPosition = next;
        // The scale goes from 1 at the start of the flight towards OpenScale at its end; halfway
        // it is the mean of the two. The check avoids dividing by a start distance of zero.
        float s = flyStartDistance > 0f ? OpenScale + (1f - OpenScale) * flyCurrentDistance / flyStartDistance : OpenScale;
        rewardChest!.Transform.LocalScale = new Vector3(s, s, s);
    }

    private void OpenChest()
    {
        HideTap();
        rewardChest?.GetComponent<Animator>()?.SetTrigger("open_reward");
        itemDisplayIndex = 0;
        bShowItemsDelayed = true;
        // The wait before the first item. Reveal then adds half a second per item: a bar reward
        // with three items shows them 3, 3.5 and 4 seconds after the tap and finishes at 4.5.
        timer = rewardType == RewardTypes.BAR ? 3f : 2f;
        rewardState = RewardStates.OPEN;
        AudioSystem.PlayUiSound(rewardType == RewardTypes.BAR ? AudioSystem.UISound.OPEN_SMALL_REWARD : AudioSystem.UISound.OPEN_CHEST_REWARD);
        main_menu_script.Instance?.RewardMode();
    }

    private void Reveal(float dt)
    {
        if (!bShowItemsDelayed)
        {
            return;
        }
        timer -= dt;
        if (timer > 0f)
        {
            return;
        }
        if (itemDisplayIndex < items.Count)
        {
            items[itemDisplayIndex].ShowItem();
            itemDisplayIndex++;
            timer = 0.5f;
            return;
        }
        bShowItemsDelayed = false;
        foreach (RewardItem item in items)
        {
            item.ShowItem();
        }
        if (rewardChest != null)
        {
            Destroy(rewardChest);
            rewardChest = null;
        }
        // the chapter chest stays in view, open, above what it held
        openedChest?.SetActive(rewardType == RewardTypes.CHAPTER_CHEST);
        // EXTRA_WAIT has no case in Update, so taps do nothing there and the player leaves it by
        // the watch or the skip button. Without an ad or a box, and for a powerup, a tap is
        // enough.
        if (AdAvailable && rewardType != RewardTypes.POWERUP && adBox != null)
        {
            rewardState = RewardStates.EXTRA_WAIT;
            HideTap();
            buttonsAnimator?.SetBool("active", true);
        }
        else
        {
            rewardState = RewardStates.EXIT_WAIT;
            ShowTap("UI_TAP_TO_CONTINUE");
            buttonsAnimator?.SetBool("active", false);
        }
    }

    private string AdPlacement => rewardType == RewardTypes.BAR ? "extra_reward_minor" : "extra_reward_chest";

    public void OnWatchAdPressed()
    {
        buttonsAnimator?.SetTrigger("onClickExtra");
        if (rewardState != RewardStates.EXTRA_WAIT)
        {
            return;
        }
        // Set before the ad is asked for, because ReturnFromAd drops an answer in any other state,
        // even one that comes at once. It also makes the check above turn a second press away.
        rewardState = RewardStates.OPEN_EXTRA;
        string place = AdPlacement;
        WorldCloud.LogEvent("ad_rewarded_show", ("placement", place));
        if (AdSystem.Instance is { } ads)
        {
            ads.ShowRewardedAd(place, ReturnFromAd, false);
        }
        else
        {
            ReturnFromAd(false, place);
        }
    }

    public void ReturnFromAd(bool success, string rewardedPlace)
    {
        if (rewardState != RewardStates.OPEN_EXTRA)
        {
            // The screen moved on (or closed) while the ad ran; the answer pays nothing twice.
            return;
        }
        string place = AdPlacement;
        if (!success)
        {
            Debug.Log("Returned from ad with failed!");
            WorldCloud.LogEvent("ad_rewarded_fail", ("placement", place));
            rewardState = RewardStates.EXIT_WAIT;
            ShowTap("UI_TAP_TO_CONTINUE");
            buttonsAnimator?.SetBool("active", false);
            return;
        }
        Debug.Log("Returned from ad with success!");
        adBox?.OpenAdBox();
        buttonsAnimator?.SetBool("active", false);
        WorldCloud.LogEvent("ad_rewarded_success", ("placement", place));
        SaveSystem? store = Store;
        // Paid and saved here, before the box has finished opening, so the grant does not depend
        // on the player waiting for the item to appear.
        if (store?.progressData != null)
        {
            switch (adRewardType)
            {
                case "coin":
                    store.AddCoinsToSave(adRewardCount);
                    break;
                case "shell":
                    store.AddShellsToSave(adRewardCount);
                    break;
                default:
                    store.AddResourceToSave(adRewardType, adRewardCount);
                    break;
            }
            store.SaveMeta(false);
        }
        isAdBoxOpened = true;
        // Three seconds for the box to open before Update calls AdBoxBecomesItem. The state stays
        // OPEN_EXTRA meanwhile, so a tap does not close the screen.
        timer = 3f;
    }

    private void AdBoxBecomesItem()
    {
        // Only a screen still waiting on the ad moves on; one closed in the meantime keeps its
        // INIT state.
        if (rewardState == RewardStates.OPEN_EXTRA)
        {
            rewardState = RewardStates.EXIT_WAIT;
        }
        isAdBoxOpened = false;
        Debug.Log("Ad box spawn reward, type: " + adRewardType);
        if (adBox != null)
        {
            items.Remove(adBox);
            Destroy(adBox.GameObject);
            adBox = null;
        }
        // A type not named here shows as a crystal, while the payment in ReturnFromAd went by the
        // string itself.
        int kind = adRewardType switch
        {
            "coin" => COIN,
            "shell" => SHELL,
            "wood" => WOOD,
            "stone" => STONE,
            _ => CRYSTAL,
        };
        InstItem(kind, adRewardCount);
        LayoutItems();
        if (items.Count > 0)
        {
            items[^1].ShowItem();
        }
        ShowTap("UI_TAP_TO_CONTINUE");
        buttonsAnimator?.SetBool("active", false);
    }

    public void OnSkipPressed()
    {
        buttonsAnimator?.SetTrigger("onClickSkip");
        rewardState = RewardStates.EXIT;
        CloseRewardScreen();
        buttonsAnimator?.SetBool("active", false);
    }

    public void CloseRewardScreen()
    {
        if (!InPuzzle)
        {
            CloseInWorld();
        }
        if (rewardChest != null)
        {
            Destroy(rewardChest);
            rewardChest = null;
        }
        // No way-out animation calls the items' KillSelf here, so the closing screen removes them itself:
        // otherwise one hidden set would stay behind per reward.
        foreach (RewardItem item in items)
        {
            item.HideItem();
            if (EngineObject.IsAlive(item.GameObject))
            {
                Destroy(item.GameObject);
            }
        }
        items.Clear();
        // The ad box can also be one of the items, so the loop above may have removed it already.
        if (adBox != null && EngineObject.IsAlive(adBox.GameObject))
        {
            Destroy(adBox.GameObject);
        }
        adBox = null;
        HideTap();
        ShowTitle("");
        openedChest?.SetActive(false);
        main_menu_script.Instance?.RollRefreshTexts();
        rewardState = RewardStates.INIT;
        isOpen = false;
    }

    private void CloseInWorld()
    {
        MetaGame? game = MetaGame.Instance;
        main_menu_script? hub = main_menu_script.Instance;
        if (game?.metaCam?.GetComponent<IStoryTouchCamera>() is { } cam)
        {
            cam.bDisableScroll = false;
        }
        RewardController? bar = RewardController.Instance;
        switch (rewardType)
        {
            case RewardTypes.BAR:
            case RewardTypes.CHAPTER_CHEST:
                WorldCloud.SetScreen("tasks");
                if (game != null)
                {
                    game.bTaskAnimInProgress = true;
                }
                if (rewardType == RewardTypes.CHAPTER_CHEST && bar != null)
                {
                    bar.bRewarded = false;
                    // A bar left full with all its tasks counted meets RewardController's test for
                    // the chest, which could then open again once this screen is back in INIT.
                    bar.ResetFill();
                }
                hub?.ForceOpenTaskMenu(rewardType == RewardTypes.BAR ? "open" : "open_new");
                // RewardController raised the unlocked index when it opened the reward, so this
                // hides the icon of the one just paid.
                bar?.SetBarRewardsPosition();
                break;
            case RewardTypes.GALLERY_FIRST:
                hub?.ShowDefault();
                PopupFade.Instance?.FadeOut();
                break;
            case RewardTypes.POWERUP:
                if (game != null)
                {
                    game.currentTask = null;
                    game.completedTask = true;
                }
                hub?.HideAll();
                hub?.OpenTaskMenu("open");
                if (game != null)
                {
                    game.bTaskAnimInProgress = true;
                    game.customAction = false;
                }
                break;
        }
        if (hub == null)
        {
            return;
        }
        // Cleared first for any reward type; the tutorial case below has to come after it, since
        // it sets the flag again.
        hub.bDisabledTaskButtons = false;
        SaveSystem.ProgressData? p = Store?.progressData;
        if (p != null && p.completedTasks?.Contains("Task015_Jellyfish_02") == true
            && p.metaTutorialState == SaveSystem.MetaTutorialState.CHAIN_FINISHED && p.metaChapter == 2)
        {
            // The powerup tutorial takes the world from here.
            hub.CloseTaskMenu(false);
            hub.isUiInputBlocked = true;
            hub.bDisabledTaskButtons = true;
        }
    }
}
