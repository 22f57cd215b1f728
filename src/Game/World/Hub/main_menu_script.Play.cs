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
        levelUpdatePopup?.SetActive(true);
    }

    /// <summary>The guarded opening of the story pre-level popup.</summary>
    public void play_button_pressed()
    {
        if (taskMenuOpen)
        {
            CloseTaskMenu(false);
        }
        starPopup?.GetComponent<Animator>()?.SetBool("active", false);
        bool settingsOpen = SceneController.Instance is { settingsOpen: true };
        if (!bPlayInProgress && !WorldNeighbours.Popups.Current.IsShopOpen && !settingsOpen && !showPopup && MetaGame.Instance is not { customization_mode: true }
            && WorldPopup is { isOpen: false } popup)
        {
            popup.OpenPreparation(Preparation.GameType.STORY);
        }
        playBtn?.GetComponent<Animator>()?.SetTrigger("onClick");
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
        f.cPoint = -100f * Random.Shared.Next(6, 9);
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

    public void ShowOxygenPopup(bool isFromPreparation)
    {
        if (isUiInputBlocked || oxygenPopup is { ActiveSelf: true })
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        RewardMode();
        bOxygenBought = false;
        bReturnToPreparation = isFromPreparation;
        if (isFromPreparation && WorldPopup is { } popup)
        {
            lastGameType = (int)popup.gameType;
        }
        showPopup = true;
        oxygenPopup?.SetActive(true);
    }

    public void HideOxygenPopup()
    {
        oxygenPopup?.SetActive(false);
        showPopup = false;
    }
}
