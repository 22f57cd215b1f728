namespace Game.World;

/// <summary>A flying icon's flight (FlyingOxygen): where it goes and what it carries.</summary>
public interface IFlyingIcon
{
    void Launch(Vector3 startPosition, Vector3 endPosition, GameObject endObj, float cPoint, string powerupId);
}

public partial class main_menu_script
{
    private static bool ShopOpen => WorldNeighbours.Popups.Current.IsShopOpen;

    private static bool PreparationOpen => WorldNeighbours.Popups.Current.IsPreparationOpen;

    private static bool TutorialStepShown => WorldNeighbours.Tutorial.Current.IsStepShown;

    /// <summary>A shop stands behind the shop buttons; without one the hub would switch to an empty shop view.</summary>
    public static bool ShopExists => WorldNeighbours.Popups.Current.ShopExists;

    public void OnOpenShopPressed()
    {
        if (!isUiInputBlocked)
        {
            OpenShop(null);
        }
    }

    public void OpenShop(IStoryCustomSpot? customSpot)
    {
        IHubPopups popups = WorldNeighbours.Popups.Current;
        if (!popups.ShopExists)
        {
            return;
        }
        if (Neighbours.WorldSwitch.Current.IsPuzzleActive)
        {
            if (popups.IsPreparationOpen)
            {
                bReturnToPreparation = true;
                lastGameType = popups.PreparationGameType;
                popups.ClosePreparation(false);
            }
            else
            {
                bReturnToPreparation = false;
            }
        }
        if (rewardPhase != RewardPhases.INIT || showPopup)
        {
            return;
        }
        MetaGame? game = MetaGame.Instance;
        bool busy = TutorialStepShown || game?.bTaskAnimInProgress == true || bStarsFlying || game?.bDoTask == true;
        if (busy)
        {
            if (game != null && game.bDoTask && game.customAction && !game.customization_mode)
            {
                OpenShopPanel(popups, customSpot, fromStory: true);
            }
        }
        else
        {
            OpenShopPanel(popups, customSpot, fromStory: false);
        }
        if (taskMenuOpen)
        {
            CloseTaskMenu(false);
        }
    }

    private void OpenShopPanel(IHubPopups popups, IStoryCustomSpot? customSpot, bool fromStory)
    {
        popups.CloseTipBackground();
        if (popups.IsPreparationOpen)
        {
            popups.ClosePreparation(true);
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        HideSideTaskIndicators();
        if (!fromStory)
        {
            SwitchCustomMode(false, true);
        }
        popups.OpenShop(false, customSpot);
        if (fromStory)
        {
            WorldNeighbours.Customization.Current.CloseCustomizationPanel(false);
            MetaGame.Instance?.cinematicBars?.Hide(0.3f);
        }
        ShowShop();
        CloseTaskMenu(false);
    }

    public void OnCustomModePressed()
    {
        if (!isUiInputBlocked)
        {
            SwitchCustomMode(false, false);
        }
    }

    /// <summary>Free customisation mode on or off.</summary>
    public void SwitchCustomMode(bool isCheat, bool noScreenEvent)
    {
        MetaGame? game = MetaGame.Instance;
        if (game == null || game.bTaskAnimInProgress || bStarsFlying || ShopOpen || game.bDoTask || PreparationOpen || showPopup)
        {
            return;
        }
        if (game.customization_mode)
        {
            AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
            WorldCloud.SetScreen("meta");
            WorldNeighbours.Customization.Current.CloseCustomizationPanel(false);
            ShowDefault();
            game.customization_mode = false;
            game.customSpot = null;
            powerupSpots?.SetActive(true);
            ShowSideTaskIndicators();
            return;
        }
        if (TutorialStepShown)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        if (!noScreenEvent)
        {
            WorldCloud.SetScreen("customization");
        }
        game.customization_mode = true;
        CustomizationMode();
        powerupSpots?.SetActive(false);
        HideSideTaskIndicators();
        CloseTaskMenu(false);
    }

    /// <summary>The story-skip button: the running task jumps to its end.</summary>
    public void OnStorySkipPressed()
    {
        if (isUiInputBlocked || MetaGame.Instance is not { bDoTask: true } game)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        game.SkipStory();
    }

    public void PressAnimatePlusIcon(int index)
    {
        if (index >= 0 && index < resourcesPlusAnimators.Length)
        {
            resourcesPlusAnimators[index]?.SetTrigger("press");
        }
    }

    /// <summary>A powerup icon flies from a world spot to the powerup panel.</summary>
    public void PowerupFlyToPanel(GameObject target, GameObject start, string powerupId)
    {
        if (powerupPrefab == null || metaCanvas == null)
        {
            return;
        }
        GameObject icon = Instantiate(powerupPrefab, metaCanvas.Transform);
        Vector3 from = CanvasPosition(start);
        Vector3 to = CanvasPosition(target);
        icon.Transform.LocalPosition = from;
        icon.GetComponent<IFlyingIcon>()?.Launch(from, to, target, -100f * WorldRandom.RangeInclusive(1, 2), powerupId);
    }

    /// <summary>An object's place on the hub canvas: UI objects by their own position, world objects by the overlay mapping.</summary>
    public Vector3 CanvasPosition(GameObject obj)
    {
        if (metaCanvas == null)
        {
            return Vector3.Zero;
        }
        if (obj.GetComponent<Platform.UI.RectTransform>() != null)
        {
            return metaCanvas.Transform.InverseTransformPoint(obj.Transform.Position);
        }
        Camera? cam = MetaGame.Instance?.metaCam?.GetComponentInChildren<Camera>() ?? Camera.Main;
        if (cam == null)
        {
            return Vector3.Zero;
        }
        Vector3 v = cam.WorldToViewportPoint(obj.Transform.Position);
        return new Vector3(OverlayPoint(new Vector2(v.X, v.Y), Screen.Width, Screen.Height, OverlayWidth(metaCanvas, Screen.Width)), 0f);
    }

    /// <summary>
    /// The hub's overlay mapping of a world camera's viewport point onto the canvas: 1920 units
    /// wide where the canvas matches the screen's width; a canvas that fits a wide screen by its
    /// height is wider, and the mapping spans its full width.
    /// </summary>
    public static Vector2 OverlayPoint(Vector2 viewport, int screenWidth, int screenHeight, float canvasWidth = 1920f) =>
        new((viewport.X - 0.5f) * canvasWidth, (viewport.Y - 0.5f) * canvasWidth / Math.Max(1, screenWidth) * screenHeight);

    /// <summary>How many canvas units the screen's width spans on a canvas (1920 without one).</summary>
    public static float OverlayWidth(Platform.UI.Canvas? canvas, float screenWidth) => canvas == null ? 1920f : screenWidth / canvas.ScaleFactor;

    /// <summary>The gallery button: the storage with every item that stands in no gallery.</summary>
    public void OpenGalleryStorage()
    {
        if (isUiInputBlocked)
        {
            return;
        }
        GalleryStorage.Instance?.OpenStorage(null, false);
    }
}
