/*
 * Opens the shop and, on closing, picks where the player goes next. OpenShop stores what that
 * choice needs, isResults and customSpotToOpen, hides hub controls when no puzzle is shown, fills
 * the shop and sets isOpen last. CloseShop then returns to the results, the preparation popup or
 * the hub, unless a stored spot or a story task leads to the customization panel. It does nothing
 * while isOpen is false, so OpenShop has to come first.
 */
using Game.World;

namespace Game.Flow;

public partial class Shop
{
    private static bool PuzzleShown => SceneController.Instance?.IsPuzzleActive == true;

    public void OpenShop(bool shellShop, CustomizationSpot? customSpot)
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store?.progressData is { } p)
        {
            p.shopLastOpened = Now;
            store.SaveMeta(false);
        }
        GenerateDailyShopData();
        customSpotToOpen = customSpot;
        isResultsShell = shellShop;
        main_menu_script? hub = main_menu_script.Instance;
        if (PuzzleShown)
        {
            isResults = true;
        }
        else
        {
            isResults = false;
            hub?.HideSideTaskIndicators();
            if (CustomizationUI.Instance is { } ui)
            {
                ui.customization_mode = false;
                ui.CloseCustomizationPanel(false);
            }
            if (TouchControl.Instance is { } touch)
            {
                touch.bDisableScroll = true;
            }
            hub?.powerupSpots?.SetActive(false);
        }
        WorldCloud.SetScreen("shop");
        if (MetaGame.Instance is { } game)
        {
            game.customization_mode = false;
        }
        PopupFade.Instance?.FadeIn(Transform, 0, 2f);
        SetOn(true);
        hub?.shopBtnMark?.SetTrigger("onClick");
        SpawnItems();
        isOpen = true;
    }

    public void OnShopClosePressed()
    {
        // With no hub the close goes through. A press handled by ItemDisplay calls CloseShop
        // directly and skips this check.
        if (main_menu_script.Instance is { isUiInputBlocked: true })
        {
            return;
        }
        CloseShop(null);
    }

    public void CloseShop(SaveSystem.ItemDescriptor? customItemBought)
    {
        if (!isOpen)
        {
            return;
        }
        notEnoughPopup?.SetBool("active", false);
        notEnoughPopup?.GameObject.SetActive(false);
        grid?.SetActive(true);
        itemDisplay?.ResetItems();
        // the tiles and their pictures go with the shop; the next opening fills the grid anew
        InitShop();
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_02);
        WorldCloud.SetScreen(isResults ? "results" : "meta");
        main_menu_script? hub = main_menu_script.Instance;
        MetaGame? game = MetaGame.Instance;
        bool toPreparation = hub is { bReturnToPreparation: true };
        // Results win over preparation, and preparation over the plain hub.
        if (isResults)
        {
            ResultsController.Instance?.ReturnFromShop();
            PopupFade.Instance?.FadeOut();
        }
        else if (toPreparation)
        {
            // Cleared so that the return happens once; toPreparation was read earlier because the
            // last step of the close still needs it.
            hub!.bReturnToPreparation = false;
            SceneController.Instance?.preparationPopup?.OpenPreparation((Preparation.GameType)hub.lastGameType);
        }
        else
        {
            hub?.ShowSideTaskIndicators();
            hub?.powerupSpots?.SetActive(true);
            if (TouchControl.Instance is { } touch)
            {
                touch.bDisableScroll = false;
            }
        }
        // A spot passed to OpenShop takes over the close. The return skips the story and hub steps
        // below, so this branch has to hide the shop and clear isOpen itself.
        if (customSpotToOpen != null)
        {
            Debug.Log("Custom spot to open: " + customSpotToOpen.itemFolder);
            CustomizationSpot spot = customSpotToOpen;
            customSpotToOpen = null;
            PopupFade.Instance?.FadeOut();
            SetOn(false);
            isOpen = false;
            hub?.SwitchCustomMode(false, false);
            CustomizationUI.Instance?.OpenCustomizationPanel(true, spot, null);
            return;
        }
        CustomizationSpot? current = game?.customSpot as CustomizationSpot;
        // The story task still waits for an item on this spot, and neither the panel nor the game
        // is in customization mode. A non-null current was read from game, which is why game!
        // holds here and below.
        if (current != null && current.currentItem == null && CustomizationUI.Instance is { customization_mode: false } && game!.bDoTask && !game.customization_mode)
        {
            ReturnToStoryStep(current);
            isOpen = false;
        }
        // With an item already on the spot, a running customAction leads back to the story step
        // instead of the hub's default view.
        if (current != null && current.currentItem != null && game!.customAction)
        {
            ReturnToStoryStep(current);
        }
        else
        {
            if (game != null)
            {
                game.customization_mode = false;
            }
            SetOn(false);
            // The results branch has already faded out and preparation has opened its own popup,
            // so neither gets the hub's default view. A missing MetaGame counts as no customAction
            // and does get it.
            if (!isResults && !toPreparation && game is not { customAction: true })
            {
                PopupFade.Instance?.FadeOut();
                hub?.ShowDefault();
            }
        }
        isOpen = false;
    }

    /// <summary>
    /// Hides the shop but leaves isOpen alone; CloseShop clears it.
    /// </summary>
    private void ReturnToStoryStep(CustomizationSpot spot)
    {
        MetaGame.Instance?.cinematicBars?.Show(200f, 0.3f);
        CustomizationUI.Instance?.OpenCustomizationPanel(false, spot, null);
        main_menu_script.Instance?.StoryCustomization();
        PopupFade.Instance?.FadeOut();
        SetOn(false);
    }
}
