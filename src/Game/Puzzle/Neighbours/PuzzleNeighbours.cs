namespace Game.Puzzle;

/// <summary>
/// The board's calls into managers that come with other parts of the game (the level flow, the
/// results screen, the powerups, the tutorial, the HUD, the cloud client, the ads, the editor).
/// Each goes through the manager's seam in <see cref="Neighbours"/>, so a manager that joins its seam
/// is reached without the board changing; until one joins, each answers what its absence means.
/// </summary>
public static class PuzzleNeighbours
{
    /// <summary>The numbers of the results screen's cases.</summary>
    public const int RESULTS_INIT = 0, RESULTS_RETRY = 1, RESULTS_FAIL = 2, RESULTS_WIN = 3;

    /// <summary>SceneController exists (absent in the editor and the mechanics test scene).</summary>
    public static bool SceneControllerPresent => Neighbours.SceneFlow.IsPresent;

    public static bool ZenMode => Neighbours.SceneFlow.Current.ZenMode;

    public static bool TrenchMode => Neighbours.SceneFlow.Current.TrenchMode;

    public static bool VurezaMode => Neighbours.SceneFlow.Current.VurezaMode;

    public static bool HammerTutorialPending => Neighbours.SceneFlow.Current.HammerTutorialPending;

    /// <summary>SceneController.settingsOpen: the pause menu is over the board.</summary>
    public static bool SettingsOpen => Neighbours.SceneFlow.Current.SettingsOpen;

    /// <summary>The settings button's animator bool "switch".</summary>
    public static void SetSettingsButtonSwitch(bool value) => Neighbours.SettingsButton.Current.SetSwitch(value);

    /// <summary>SceneController.SwitchGame: the transition back to the story world.</summary>
    public static void SwitchGame() => Neighbours.SceneFlow.Current.SwitchGame();

    /// <summary>ResultsController.InitResults, when a results screen exists.</summary>
    public static void InitResults() => Neighbours.Results.Current.InitResults();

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
    public static void SetSettingsButtonFade(bool value) => Neighbours.SettingsButton.Current.SetFade(value);

    /// <summary>Sets SceneController.bHammerTutorial.</summary>
    public static void SetHammerTutorialPending() => Neighbours.SceneFlow.Current.HammerTutorialPending = true;

    /// <summary>Clears SceneController.bHammerTutorial.</summary>
    public static void ClearHammerTutorialPending() => Neighbours.SceneFlow.Current.HammerTutorialPending = false;

    /// <summary>main_menu_script.isUiInputBlocked, when the hub exists.</summary>
    public static void SetUiInputBlocked(bool value) => Neighbours.Hub.Current.SetUiInputBlocked(value);

    /// <summary>A rune has been matched: the hint form of the tutorial ends.</summary>
    public static void TutorialRuneMatched()
    {
        HudHooks.Tutorial?.RuneMatched();
    }

    /// <summary>FirebaseSystem present: analytics are sent only then.</summary>
    public static bool CloudClientPresent => Neighbours.Cloud.IsPresent;

    /// <summary>FirebaseSystem.AnalyticsLogEvent, only while the cloud client exists.</summary>
    public static void AnalyticsLogEvent(string name, params (string Name, object Value)[] parameters)
    {
        if (CloudClientPresent)
        {
            Neighbours.Analytics.Current.LogEvent(name, parameters);
        }
    }

    /// <summary>AdSystem present.</summary>
    public static bool AdSystemPresent => Neighbours.Ads.IsPresent;

    public static void ShowInterstitial(string place) => Neighbours.Ads.Current.ShowInterstitial(place);

    /// <summary>The level editor's controller is present (only in its own scene).</summary>
    public static bool LevelDesignerPresent => Neighbours.LevelDesigner.IsPresent;

    /// <summary>main_menu_script.RefreshTexts, when the hub exists.</summary>
    public static void RefreshHubTexts() => Neighbours.Hub.Current.RefreshTexts();

    /// <summary>The localisation package's current language name.</summary>
    public static string CurrentLanguage => Platform.Localization.LocalizationManager.CurrentLanguage;
}
