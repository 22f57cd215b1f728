/*
 * Lets a developer change progress, tutorials and the look of the hub by hand. Opening shows the
 * panel and brings hidden canvases back; the actions then pass Gate, and those that touch progress
 * also need a save record or system, returning silently without one. Stars, coins and shells
 * refresh their labels after the change, while skipping the intro, jumping to a chapter and
 * resetting end in a scene load. Resetting takes two calls: ResetProgress shows resetConfirm, and
 * ConfirmResetProgress acts only while that question is active.
 */
using Game.Tools;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The hub's debug panel: buttons that change progress directly. The panel and its opener are made
/// only behind the developer gate, and every action asks the gate again, so a player's build
/// reaches none of them. Resetting progress asks first.
/// </summary>
public partial class main_menu_script
{
    public GameObject? debugPanel;
    public GameObject?[] debugObjects = Array.Empty<GameObject?>();
    public Text? debugButtonText;
    public Text? textHideButtonText;
    public List<GameObject?> hideCanvases = new();

    /// <summary>The question before progress is reset (shown over the panel).</summary>
    public GameObject? resetConfirm;

    /// <summary>
    /// Prefixes the action's name, so the stars button asks the gate for "debug panel: stars".
    /// </summary>
    private static bool Gate(string action) => DeveloperGate.Allow("debug panel: " + action);

    public void OpenDebugMenu()
    {
        if (!Gate("open"))
        {
            return;
        }
        // Undoes an earlier HideUI, so opening the panel also brings the interface back.
        SetCanvasesHidden(false);
        debugPanel?.SetActive(true);
    }

    public void CloseDebugMenu()
    {
        // The question goes with the panel; left active, it would still satisfy the check in
        // ConfirmResetProgress. No gate is asked, as closing only hides things.
        resetConfirm?.SetActive(false);
        debugPanel?.SetActive(false);
    }

    /// <summary>The back key over the panel: the reset question first, then the panel.</summary>
    public void DebugPanelBack()
    {
        if (resetConfirm is { ActiveSelf: true })
        {
            resetConfirm.SetActive(false);
            return;
        }
        CloseDebugMenu();
    }

    public void HideUI()
    {
        if (!Gate("hide UI"))
        {
            return;
        }
        SetCanvasesHidden(true);
        CloseDebugMenu();
    }

    /// <summary>
    /// Hides or shows each listed object in the way its kind allows: by scale without a Canvas, by
    /// plane distance for a camera canvas, by the Enabled flag for other canvases. Showing writes
    /// fixed values (scale 1, distance 10) and not remembered ones, so listed objects should
    /// normally have those.
    /// </summary>
    private void SetCanvasesHidden(bool hidden)
    {
        foreach (GameObject? o in hideCanvases)
        {
            if (o == null)
            {
                continue;
            }
            Canvas? canvas = o.GetComponent<Canvas>();
            if (canvas == null)
            {
                o.Transform.LocalScale = hidden ? Vector3.Zero : Vector3.One;
            }
            else if (canvas.RenderMode == RenderMode.ScreenSpaceCamera)
            {
                canvas.PlaneDistance = hidden ? 1000f : 10f;
            }
            else
            {
                canvas.Enabled = !hidden;
            }
        }
    }

    public void SwitchDebugObjects()
    {
        if (!Gate("debug info"))
        {
            return;
        }
        // Each object flips on its own, so a mixed set stays mixed.
        foreach (GameObject? o in debugObjects)
        {
            o?.SetActive(!o.ActiveSelf);
        }
        // The label follows the first entry alone; an empty array or a null first entry reads as
        // OFF.
        bool on = debugObjects.Length > 0 && debugObjects[0] is { ActiveSelf: true };
        if (debugButtonText != null)
        {
            debugButtonText.Value = on ? "Debug info (ON)" : "Debug info (OFF)";
        }
    }

    public void ToggleText()
    {
        if (!Gate("text"))
        {
            return;
        }
        textHidden = !textHidden;
        if (textHideButtonText != null)
        {
            textHideButtonText.Value = textHidden ? "Text (OFF)" : "Text (ON)";
        }
    }

    public void StarsAddCheat()
    {
        // The pattern yields both the store and its record p, and fails if either is null.
        if (!Gate("stars") || SaveSystem.Instance is not { progressData: { } p } store)
        {
            return;
        }
        store.AddStarsToSave(50);
        // Read after the add, so both labels show the record's new total.
        string stars = p.stars.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (starTxt != null)
        {
            starTxt.Value = stars;
        }
        if (taskStarTxt != null)
        {
            taskStarTxt.Value = stars;
        }
    }

    public void CoinsAddCheat()
    {
        if (!Gate("coins") || SaveSystem.Instance is not { progressData: { } p } store)
        {
            return;
        }
        store.AddCoinsToSave(10000);
        if (coinTxt != null)
        {
            coinTxt.Value = p.coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void ShellsAddCheat()
    {
        if (!Gate("shells") || SaveSystem.Instance is not { progressData: { } p } store)
        {
            return;
        }
        store.AddShellsToSave(50);
        if (shellTxt != null)
        {
            shellTxt.Value = p.shells.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void OnAddResourcesCheat()
    {
        if (!Gate("resources") || SaveSystem.Instance is not { progressData: not null } store)
        {
            return;
        }
        store.AddResourceToSave("wood", 50);
        store.AddResourceToSave("stone", 50);
        store.AddResourceToSave("crystal", 50);
    }

    public void FullOxygenCheat()
    {
        // Oxygen at exactly 100 returns before anything is added or saved; any other level asks
        // for 100 more, whatever is already there.
        if (!Gate("full oxygen") || SaveSystem.Instance is not { progressData: { } p } store || p.oxygen == 100)
        {
            return;
        }
        store.AddOxygenToSave(100);
        store.SaveMeta(false);
    }

    public void SkipTutorials()
    {
        if (!Gate("skip tutorials") || Progress is not { } p)
        {
            return;
        }
        // Puts these three tutorials in the states JumpToChapter gives for chapters above 2; the
        // zen tutorial is left alone.
        p.customTutorialState = SaveSystem.CustomTutorialState.COMPLETED;
        p.metaTutorialState = SaveSystem.MetaTutorialState.PU_FINISHED;
        p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
        metaTutorial?.SetActive(false);
    }

    public void SkipIntro()
    {
        // Only a recorded intro task stops the skip. A missing record or task list makes the
        // comparison null == true, which is false, so the skip goes on.
        if (!Gate("skip intro") || SaveSystem.Instance is not { } store
            || store.progressData?.completedTasks?.Contains("Task000_Intro") == true)
        {
            return;
        }
        Debug.Log("Skip Intro");
        StoredSettings.DeleteAll();
        StoredSettings.Save();
        // Without the intro preset nothing is saved and the scene stays.
        if (!store.LoadIntroSkip())
        {
            return;
        }
        store.SaveMeta(true);
        SceneManager.LoadScene(SceneNames.Meta);
    }

    public void JumpToChapter(int index)
    {
        if (!Gate("jump to chapter") || SaveSystem.Instance is not { } store)
        {
            return;
        }
        StoredSettings.DeleteAll();
        StoredSettings.Save();
        // without its preset the record stays as it was: no half-made jump is saved
        if (!store.JumpToChapter(index) || store.progressData is not { } p)
        {
            return;
        }
        // Tests the chapter the record holds after the jump, not the index passed in. Chapter 1
        // leaves the tutorial states as the preset has them; chapter 2 takes this block only.
        if (p.metaChapter > 1)
        {
            p.metaTutorialState = SaveSystem.MetaTutorialState.CHAIN_FINISHED;
            p.customTutorialState = SaveSystem.CustomTutorialState.COMPLETED;
            p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
        }
        // Must follow the block above: chapter 3 runs both, and PU_FINISHED here replaces the
        // CHAIN_FINISHED just set.
        if (p.metaChapter > 2)
        {
            p.metaTutorialState = SaveSystem.MetaTutorialState.PU_FINISHED;
            p.zenTutorialState = SaveSystem.ZenTutorialState.COMPLETED;
        }
        // Saved before the restart, so the adjusted tutorial states are part of what is written.
        store.SaveMeta(true);
        RestartFromTitle();
    }

    /// <summary>The panel's reset button: asks first, since a reset loses the whole record.</summary>
    public void ResetProgress()
    {
        if (!Gate("reset progress"))
        {
            return;
        }
        // With no question to show, the reset is refused and logged, never done unasked.
        if (resetConfirm == null)
        {
            Debug.LogError("Reset progress has no question to ask; nothing was reset");
            return;
        }
        resetConfirm.SetActive(true);
    }

    /// <summary>The question's yes: fresh progress and a start from the title.</summary>
    public void ConfirmResetProgress()
    {
        // The question must be on screen, so a stray call, or a second one after the question is
        // hidden below, resets nothing.
        if (!Gate("reset progress") || resetConfirm is not { ActiveSelf: true })
        {
            return;
        }
        resetConfirm.SetActive(false);
        SaveSystem.Instance?.ResetProgress();
        RestartFromTitle();
    }

    public void CancelResetProgress() => resetConfirm?.SetActive(false);

    /// <summary>
    /// Shared end of a chapter jump and a reset: destroys the current title object, if there is
    /// one, before loading the title scene, so the old one does not carry over into the new start.
    /// </summary>
    private static void RestartFromTitle()
    {
        if (TitleScreen.Instance is { } title)
        {
            Destroy(title.GameObject);
        }
        SceneManager.LoadScene(SceneNames.Title);
    }

    public void UnlockAllCustomization()
    {
        if (!Gate("unlock customisation") || SaveSystem.Instance is not { } store)
        {
            return;
        }
        // Adds one of each item that has an ID; null items, null or empty IDs and a missing list
        // are passed over.
        foreach (SaveSystem.ItemDescriptor? item in store.items ?? Array.Empty<SaveSystem.ItemDescriptor>())
        {
            if (item?.itemID is { Length: > 0 } id)
            {
                store.AddItemToInventory(id, 1);
            }
        }
        foreach (IStoryCustomSpot spot in MetaGame.Instance?.customizations ?? Array.Empty<IStoryCustomSpot>())
        {
            if (spot == null)
            {
                continue;
            }
            // The flag is set before the spot saves its state, so the save can include the unlock.
            // Without a MetaGame this loop has nothing to visit.
            spot.isUnlocked = true;
            spot.SaveCustomState();
        }
    }

    public void GetAllGaleryItems()
    {
        if (Gate("gallery items"))
        {
            SaveSystem.Instance?.AddAllGalleryItemsToInventory();
        }
    }

    public void ResetVureza()
    {
        if (Gate("new daily level"))
        {
            SaveSystem.Instance?.SetVurezaLevel(true, "");
        }
    }

    public void CheatSkipWait()
    {
        if (Gate("skip wait") && SaveSystem.Instance is { } store)
        {
            // Moves only the year of the chapter's start date into the past; the method changes no
            // other part of the date.
            store.chapterStartDateYear = 2021;
        }
    }
}
