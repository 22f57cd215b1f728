using Game.Flow;
namespace Game.World;

/// <summary>The hub's play buttons and the oxygen bubble that starts a paid level.</summary>
public partial class main_menu_script
{
    private static Preparation? WorldPopup => SceneController.Instance?.preparationPopup;

    /// <summary>The play button.</summary>
    public void OnPlayPressed()
    {
        if (isUiInputBlocked || bStarsFlying)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (SaveSystem.Instance is { } store && store.TimeUntilNextLevel().TotalSeconds < 1)
        {
            play_button_pressed();
            return;
        }
        Debug.LogWarning("No-levels-yet popup is not implemented!!!");
        OpenLevelUpdate();
    }

    public void OpenLevelUpdate() => levelUpdatePopup?.GetComponent<LevelUpdatePopup>()?.OpenLevelUpdate();

    public void CloseLevelUpdate() => levelUpdatePopup?.GetComponent<LevelUpdatePopup>()?.CloseLevelUpdate();

    public void OnCloseLevelUpdatePressed() => CloseLevelUpdate();

    /// <summary>
    /// The guarded opening of the story pre-level popup. While a task plays or its completion
    /// animates the press does nothing: the popup would open over the story and strand it.
    /// </summary>
    public void play_button_pressed()
    {
        MetaGame? game = MetaGame.Instance;
        bool settingsOpen = SceneController.Instance is { settingsOpen: true };
        if (game is { bDoTask: true } or { bTaskAnimInProgress: true } or { customization_mode: true }
            || WorldNeighbours.Popups.Current.IsShopOpen || settingsOpen || showPopup || WorldPopup is { isOpen: true })
        {
            return;
        }
        if (tutorialStyle != 1 && !TutorialAllowsPlay())
        {
            return;
        }
        if (taskMenuOpen)
        {
            CloseTaskMenu(false);
        }
        starPopup?.GetComponent<Animator>()?.SetBool("active", false);
        LockScroll(false);
        PopupFade.Instance?.FadeOut();
        game?.DeactivateSideTaskIndicators();
        if (!bPlayInProgress && WorldPopup is { isOpen: false } popup)
        {
            popup.OpenPreparation(Preparation.GameType.STORY);
            if (taskMenuOpen)
            {
                CloseTaskMenu(false);
            }
        }
        playBtn?.GetComponent<Animator>()?.SetTrigger("onClick");
    }

    private bool TutorialAllowsPlay()
    {
        SaveSystem.MetaTutorialState s = Progress?.metaTutorialState ?? SaveSystem.MetaTutorialState.FINISHED;
        return s is SaveSystem.MetaTutorialState.PLAY or SaveSystem.MetaTutorialState.FINISHED or SaveSystem.MetaTutorialState.CHAIN_PLAY
            or SaveSystem.MetaTutorialState.CHAIN_FINISHED or SaveSystem.MetaTutorialState.PU_PLAY or SaveSystem.MetaTutorialState.PU_FINISHED
            || (s == SaveSystem.MetaTutorialState.TASKPANEL_WAIT && WorldNeighbours.Tutorial.Current.remoteConfigDelayedAlready);
    }

    /// <summary>The Zen button: the pre-level popup in Zen mode.</summary>
    public void OnZenButtonPressed()
    {
        if (isUiInputBlocked || bStarsFlying || showPopup || MetaGame.Instance is { bDoTask: true } or { customization_mode: true } || WorldPopup is not { isOpen: false } popup)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        popup.OpenPreparation(Preparation.GameType.ZEN);
    }

    /// <summary>The trench button: straight into the endless trench, free.</summary>
    public void bl_button_pressed()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (SceneController.Instance is { } sc)
        {
            sc.bl_trench_mode = true;
            sc.CloseSettings();
            sc.SwitchGame();
        }
    }

    /// <summary>The oxygen bubble of a paid level, from the oxygen icon to the play button.</summary>
    public void OxygenFlyToPlay(GameObject? target)
    {
        if (bubblePrefab == null || metaCanvas == null)
        {
            // Without a bubble the level starts as if it had landed.
            WorldPopup?.ClosePreparation(true);
            SceneController.Instance?.SwitchGame();
            return;
        }
        GameObject bubble = Instantiate(bubblePrefab, metaCanvas.Transform);
        FlyingOxygen? f = bubble.GetComponent<FlyingOxygen>();
        if (f == null)
        {
            return;
        }
        f.endObj = target;
        f.endPoint = CanvasPoint(target) ?? (CanvasPoint(playBtn) ?? Vector2.Zero) + new Vector2(-325f, 125f);
        f.cPoint = -100f * WorldRandom.RangeInclusive(6, 8);
        if (bubble.GetComponent<Platform.UI.RectTransform>() is { } r)
        {
            r.AnchoredPosition = CanvasPoint(oxygenIcon) ?? Vector2.Zero;
        }
    }

    /// <summary>A point of the hub's canvas where the object stands.</summary>
    private Vector2? CanvasPoint(GameObject? o)
    {
        if (o == null || metaCanvas?.GetComponent<Platform.UI.RectTransform>() is not { } canvas)
        {
            return null;
        }
        Vector3 local = canvas.Transform.InverseTransformPoint(o.Transform.Position);
        return new Vector2(local.X, local.Y);
    }

    public const int OxygenPrice = 300, OxygenBought = 100;

    /// <summary>The oxygen panel: a full tank invites to play, else the oxygen popup opens.</summary>
    public void OnOxygenPanelPressed()
    {
        if (isUiInputBlocked || WorldNeighbours.Tutorial.Current.IsStepShown || bStarsFlying || rewardPhase != RewardPhases.INIT
            || MetaGame.Instance is { bTaskAnimInProgress: true } or { bDoTask: true } || SaveSystem.Instance?.progressData is not { } p)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (WorldPopup is { isOpen: true } popup)
        {
            bReturnToPreparation = true;
            lastGameType = (int)popup.gameType;
            popup.ClosePreparation(false);
        }
        else
        {
            bReturnToPreparation = false;
        }
        if (p.oxygen > 80)
        {
            WorldCloud.LogEvent("oxygenfull", ("chapter", p.puzzleChapter), ("level", p.level + 1));
            OpenPlayPopup();
            return;
        }
        WorldCloud.LogEvent("oxygenshop", ("chapter", p.puzzleChapter), ("level", p.level + 1));
        WorldCloud.SetScreen("shop");
        ShowOxygenPopup(false);
    }

    /// <summary>The header term of the oxygen popup: out of oxygen below 20.</summary>
    public static string OxygenPopupTerm(int oxygen) => oxygen < 20 ? "UI_OUT_OF_OXYGEN" : "UI_GET_MORE_OXYGEN";

    /// <summary>100 oxygen for 300 coins, paid and saved at once; the bubble credits it when it lands.</summary>
    public void BuyOxygen()
    {
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (SaveSystem.Instance is not { progressData: { } p } store)
        {
            return;
        }
        if (p.coin < OxygenPrice || bOxygenBought)
        {
            HideOxygenPopup();
            ShowCoinPopup();
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.SPEND_COINS);
        WorldCloud.LogEvent("buyoxygen", ("chapter", p.puzzleChapter), ("level", p.level + 1));
        OxygenBuyFly(oxygenPopup, oxygenIcon, OxygenBought);
        store.AddCoinsToSave(-OxygenPrice);
        bOxygenBought = true;
        RollRefreshTexts();
        store.SaveMeta(false);
    }

    /// <summary>The purchase bubble; without a bubble template the oxygen is credited at once.</summary>
    public void OxygenBuyFly(GameObject? from, GameObject? to, int oxygen)
    {
        if (bubblePrefab == null || metaCanvas == null)
        {
            SaveSystem.Instance?.AddOxygenToSave(oxygen);
            SaveSystem.Instance?.SaveMeta(false);
            HideOxygenPopup();
            return;
        }
        GameObject bubble = Instantiate(bubblePrefab, metaCanvas.Transform);
        if (bubble.GetComponent<FlyingOxygen>() is not { } f)
        {
            return;
        }
        f.type = FlyingOxygen.Type.OXYGEN_BUY;
        f.oxygenAmount = oxygen;
        f.endObj = to;
        f.endPoint = CanvasPoint(to) ?? Vector2.Zero;
        f.cPoint = -100f * WorldRandom.RangeInclusive(6, 8);
        if (bubble.GetComponent<Platform.UI.RectTransform>() is { } r)
        {
            r.AnchoredPosition = CanvasPoint(from) ?? Vector2.Zero;
        }
    }

    /// <summary>
    /// The powerup popup has no powerup to grant yet, so its purchase takes nothing: it only closes.
    /// Taking the 100 coins unsaved for nothing would lose them.
    /// </summary>
    public void BuyPowerup() => PowerupPopupClose();

    public void PowerupPopupClose()
    {
        powerupPopup?.GetComponent<Animator>()?.SetBool("active", false);
        PopupFade.Instance?.FadeOut();
    }
}
