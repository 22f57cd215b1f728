namespace Game.Puzzle;

/// <summary>
/// The board's calls into managers that come with other parts of the game (the level flow, the
/// results screen, the powerups, the tutorial, the HUD, the cloud client, the ads, the editor).
/// Each is one member here so that wiring a manager in touches only this file; until that manager
/// exists each answers what its absence means.
/// </summary>
public static class PuzzleNeighbours
{
    /// <summary>The numbers of the results screen's cases.</summary>
    public const int RESULTS_INIT = 0, RESULTS_RETRY = 1, RESULTS_FAIL = 2, RESULTS_WIN = 3;

    /// <summary>SceneController exists (absent in the editor and the mechanics test scene).</summary>
    public static bool SceneControllerPresent => false;

    public static bool ZenMode => false;

    public static bool TrenchMode => false;

    public static bool VurezaMode => false;

    public static bool HammerTutorialPending => false;

    /// <summary>The settings button's animator bool "switch".</summary>
    public static void SetSettingsButtonSwitch(bool value)
    {
    }

    /// <summary>SceneController.SwitchGame: the transition back to the story world.</summary>
    public static void SwitchGame()
    {
    }

    /// <summary>A level chosen on the level map: (chapter 1-based, level 0-based), consumed by the call; null when none.</summary>
    public static (int Chapter, int Level)? TakeMapSelection() => null;

    /// <summary>ResultsController.InitResults, when a results screen exists.</summary>
    public static void InitResults()
    {
    }

    /// <summary>The powerup controller's saves, when it exists.</summary>
    public static void PowerupsGetSaves()
    {
        PowerupsController.Instance?.GetSaves();
    }

    /// <summary>Clears a kind's powerup use flag and its dropper effect, when the powerup controller exists.</summary>
    public static void PowerupKindCreated(int kind, bool testMode)
    {
        PowerupsController.Instance?.PowerupKindCreated(kind, testMode);
    }

    /// <summary>Marks the powerup of the next slot used for this level, when the powerup controller exists.</summary>
    public static void MarkPowerupUsed(int kind)
    {
        PowerupsController.Instance?.MarkUsed(kind);
    }

    /// <summary>Removes the equip effect shown on the next glimmet, when there is one.</summary>
    public static void ClearPowerupEquipEffect(bool testMode)
    {
        PowerupsController.Instance?.QueueSwitched(testMode);
    }

    /// <summary>The trigger "fill" on the hammer fill mask's parent.</summary>
    public static void HammerFillTrigger()
    {
        PowerupsController.Instance?.HammerFillTrigger();
    }

    /// <summary>PuzzleTutorial.tutorialStyle; -1 without a tutorial (then no step order is dictated).</summary>
    public static int TutorialStyle => HudHooks.Tutorial?.tutorialStyle ?? -1;

    /// <summary>PuzzleTutorial.glimmetOrder.</summary>
    public static int[] TutorialGlimmetOrder => HudHooks.Tutorial?.glimmetOrder ?? Array.Empty<int>();

    /// <summary>PuzzleTutorial.UserAction.</summary>
    public static void TutorialUserAction(float delay)
    {
        HudHooks.Tutorial?.UserAction(delay);
    }

    /// <summary>PuzzleTutorial.InitHammerTutorial.</summary>
    public static void InitHammerTutorial()
    {
        HudHooks.Tutorial?.InitHammerTutorial();
    }

    /// <summary>The tutorial's tap circle, when one is shown.</summary>
    public static GameObject? TutorialTapCircle => HudHooks.Tutorial?.tapCircle is { ActiveInHierarchy: true } c ? c : null;

    /// <summary>The HUD aligner's resultsDelay.</summary>
    public static void SetResultsDelay(float seconds)
    {
        if (HudHooks.Aligner is { } a)
        {
            a.resultsDelay = seconds;
        }
    }

    /// <summary>The HUD's Zen endless icon.</summary>
    public static void ShowZenEndlessIcon(bool show)
    {
        HudHooks.Aligner?.zenEndlessIcon?.SetActive(show);
    }

    /// <summary>UIElementAligner.RefreshUIElementsAligner.</summary>
    public static void RefreshUIElementsAligner()
    {
        HudHooks.Aligner?.RefreshUIElementsAligner();
    }

    /// <summary>The settings button's animator bool "fade" (faded while a tutorial step shows).</summary>
    public static void SetSettingsButtonFade(bool value)
    {
    }

    /// <summary>Sets SceneController.bHammerTutorial.</summary>
    public static void SetHammerTutorialPending()
    {
    }

    /// <summary>Clears SceneController.bHammerTutorial.</summary>
    public static void ClearHammerTutorialPending()
    {
    }

    /// <summary>main_menu_script.isUiInputBlocked, when the hub exists.</summary>
    public static void SetUiInputBlocked(bool value)
    {
    }

    /// <summary>A rune has been matched: the hint form of the tutorial ends.</summary>
    public static void TutorialRuneMatched()
    {
        HudHooks.Tutorial?.RuneMatched();
    }

    /// <summary>FirebaseSystem present: analytics are sent only then.</summary>
    public static bool CloudClientPresent => false;

    /// <summary>FirebaseSystem.AnalyticsLogEvent, only while the cloud client exists.</summary>
    public static void AnalyticsLogEvent(string name, params (string Name, object Value)[] parameters)
    {
    }

    /// <summary>AdSystem present.</summary>
    public static bool AdSystemPresent => false;

    public static void ShowInterstitial(string place)
    {
    }

    /// <summary>The level editor's controller is present (only in its own scene).</summary>
    public static bool LevelDesignerPresent => false;

    /// <summary>main_menu_script.RefreshTexts, when the hub exists.</summary>
    public static void RefreshHubTexts()
    {
    }

    /// <summary>The localisation package's current language name.</summary>
    public static string CurrentLanguage => Platform.Localization.LocalizationManager.CurrentLanguage;
}
