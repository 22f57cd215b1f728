using Game.World;

namespace Game.Flow;

/// <summary>
/// Developer option "--road prelevel|prelevel_powerups|loading|results|failed|zen|trench_story|hub|settings|pause|oxygen|oxygen_low|play_popup|star|coin|shell|booster|extra_turns|generator|powerups|map|map_zen": plays the road from the hub
/// by itself for the smoke run's pictures, as the preset "skipIntroSave" player: it opens the
/// pre-level popup, pays and dives, and for "results" wins the level with the board's developer
/// skip; "failed" loses it with 5 coins picked up, gives up the extra turns, and presses the failure
/// popup's play at 0 oxygen on a second try, which opens the results' oxygen popup; "extra_turns"
/// loses the level and stays on the first-failure screen with its offer of five more glimmets;
/// "booster" opens the pre-level popup with the oxygen booster running; "generator" lets the story
/// reach the lightning machine and opens the machine's popup;
/// "zen" plays a Zen level one short of the next rank from the Zen popup and wins it, so the results
/// show the rank bar ranking up. "settings" opens the world's settings instead, "pause" the pause menu over the level, and
/// "hub" just shows the hub and the others open that popup over it. "trench_story" dives into the
/// trench first, leaves it once it has sunk past its first segment, and then plays the story level.
/// </summary>
public class FlowRoadDriver : Behaviour
{
    public string stop = "prelevel";
    /// <summary>The stops that only open something over the hub.</summary>
    private static readonly string[] HubStops = { "hub", "settings", "oxygen", "oxygen_low", "play_popup", "star", "coin", "shell", "generator", "powerups", "map", "map_zen" };

    /// <summary>The stops that dive into a level.</summary>
    private static readonly string[] BoardStops = { "prelevel", "loading", "results", "pause", "failed", "zen", "trench_story", "booster", "extra_turns", "prelevel_powerups" };

    /// <summary>Every stop the road knows, so a mistyped one is refused at start.</summary>
    public static IEnumerable<string> Stops => BoardStops.Concat(HubStops);

    private static bool s_presetOnDisk
    {
        get => Platform.Timing.Engine.Current.State<RunState>().s_presetOnDisk;
        set => Platform.Timing.Engine.Current.State<RunState>().s_presetOnDisk = value;
    }

    /// <summary>Whether this engine run's preset save is on disk.</summary>
    private sealed class RunState
    {
        public bool s_presetOnDisk;
    }
    private int _frame;
    private bool _won;
    private bool _failPlayPressed;

    private void OpenHubStop(SceneController sc, main_menu_script hub)
    {
        switch (stop)
        {
            case "settings":
                sc.OpenSettingsPressed();
                break;
            case "oxygen":
            case "oxygen_low":
                if (SaveSystem.Instance?.progressData is { } p)
                {
                    p.oxygen = stop == "oxygen" ? 40 : 10;
                }
                hub.OnOxygenPanelPressed();
                break;
            case "play_popup":
                hub.OnOxygenPanelPressed();
                break;
            case "star":
                hub.ShowStarPopup();
                break;
            case "coin":
                hub.ShowCoinPopup();
                break;
            case "shell":
                hub.ShowShellPopup();
                break;
            case "generator":
                if (SaveSystem.Instance?.progressData is { } gp)
                {
                    gp.completedTasks ??= new List<string>();
                    gp.completedTasks.Add(PowerupsGeneratorController.FirstTask);
                }
                break;
            case "powerups":
                GrantShowcasePowerups();
                hub.powerupPanel?.OpenPanel();
                break;
            case "map":
            case "map_zen":
                OpenMap(stop == "map_zen");
                break;
        }
    }

    /// <summary>Three powerups for the pictures: the jellyfish charged, the lightning half way, the rainbow just begun.</summary>
    private static void GrantShowcasePowerups()
    {
        if (SaveSystem.Instance is not { } store || MetaGame.Instance is not { } game)
        {
            return;
        }
        foreach ((string id, float done) in new[] { ("jellyfish", 1f), ("lightning", 0.5f), ("rainbow", 0.1f) })
        {
            if (store.GetPowerupSaveById(id) != null)
            {
                continue;
            }
            SaveSystem.PowerupSave save = store.UnlockNewPowerup(id, false);
            save.dateTimeStarted = store.GetCurrentDateTime().AddSeconds(-save.rechargeTime * done);
            foreach (PowerupSpot? spot in game.powerupSpots)
            {
                if (spot != null && spot.powerupId == id)
                {
                    spot.Setup(save);
                }
            }
        }
        store.SaveMeta(false);
    }

    /// <summary>The level map as a player twelve levels in: eleven won, one skipped, the twelfth next; with Zen open, on the Zen tab.</summary>
    private void OpenMap(bool zen)
    {
        if (SaveSystem.Instance is { progressData: { } p } store)
        {
            store.SetAlreadyPlayedBools();
            for (int i = 0; i < 12; i++)
            {
                store.SetLevelPlayedAlready(1, i);
            }
            p.levelPlayedAlready![0][5] = false;
            p.puzzleChapter = 1;
            p.chapterLevel = 12;
            p.level = 12;
            p.zenUnlocked = zen;
        }
        _mapZen = zen;
        MapScript.Instance?.OnMapButtonPressed();
    }

    private bool _mapZen;

    private void FailAtNoOxygen(SceneController sc)
    {
        if (!sc.IsPuzzleActive || game_controller.Instance is not { } board || sc.results is not { } results)
        {
            return;
        }
        if (!_won && board.glimmet_lock < 0f && board.glimmets_left > 0)
        {
            _won = true;
            board.earnedCoin = 5;
            if (SaveSystem.Instance?.progressData is { } p)
            {
                p.oxygen = 0;
                // a second try, so the picture shows the skip beside the way home
                p.tryCounter = Math.Max(p.tryCounter, 2);
            }
            board.level_failed = true;
        }
        if (stop == "extra_turns")
        {
            // the first-failure screen stays, with its offer of five more glimmets
            return;
        }
        if (results.resultsCase == ResultsController.ResultsCase.RETRY && results.currentState == ResultsController.state.WAIT)
        {
            results.GiveUp();
        }
        if (!_failPlayPressed && results.preparationPopup is { isOpen: true } retry)
        {
            _failPlayPressed = true;
            retry.OnPlayButton();
        }
    }

    private int _trenchStep;

    /// <summary>The trench part of "trench_story": down, a while in the descent, out; then the play road from the hub.</summary>
    private bool TrenchLeft(SceneController sc, main_menu_script hub)
    {
        switch (_trenchStep)
        {
            case 0 when _frame == 20:
                hub.bl_button_pressed();
                _trenchStep = 1;
                return false;
            case 1 when sc.IsPuzzleActive && game_controller.Instance is { bl_depth: >= 2, zen_mode_init: true }:
                sc.ExitPuzzle(false);
                _trenchStep = 2;
                return false;
            case 1 when sc.IsPuzzleActive && game_controller.Instance is { bl_scrolling: false } board && _frame % 60 == 0:
                TrenchRunStarter.ClearWhatHoldsTheView(board);
                return false;
            case 2 when !sc.IsPuzzleActive:
                _trenchStep = 3;
                // the play road below starts counting again from here
                _frame = 19;
                return false;
            case 3:
                return true;
            default:
                return false;
        }
    }

    protected override void Update()
    {
        _frame++;
        SceneController? sc = SceneController.Instance;
        main_menu_script? hub = main_menu_script.Instance;
        if (sc?.preparationPopup is not { } popup || hub == null)
        {
            return;
        }
        if (_frame == 2 && !s_presetOnDisk && SaveSystem.Instance is { } store && store.LoadIntroSkip())
        {
            // Start the world again from the preset on disk, so that the fresh record's intro does not run on.
            store.SaveMeta(true);
            s_presetOnDisk = true;
            SceneManager.LoadScene(SceneManager.ActiveScene.Name);
            return;
        }
        if (_frame == 3)
        {
            hub.LoadMetaGame();
            MetaGame.Instance?.LoadProgressToMeta();
        }
        if (HubStops.Contains(stop))
        {
            if (_frame == 20)
            {
                OpenHubStop(sc, hub);
            }
            if (_frame == 60 && stop == "generator")
            {
                PowerupsGeneratorController.Instance?.OpenPopup();
            }
            if (_mapZen && MapScript.Instance is { isMapActive: true, currentTab: MapScript.Tab.STORY } map)
            {
                map.OnZenButtonPressed();
            }
            return;
        }
        if (stop == "trench_story" && !TrenchLeft(sc, hub))
        {
            return;
        }
        if (_frame == 20 && stop == "zen")
        {
            if (SaveSystem.Instance is { progressData: { } zp } zs)
            {
                // one Zen level short of the next rank
                zp.zenProgress = 4;
                zs.SaveMeta(false);
            }
            popup.OpenPreparation(Preparation.GameType.ZEN);
        }
        else if (_frame == 20)
        {
            if (stop == "booster" && SaveSystem.Instance is { progressData: { } bp } bs)
            {
                // five minutes into a booster bought a moment ago
                bp.oxygenBoosterStart = bs.GetCurrentDateTime().AddMinutes(-5);
            }
            if (stop == "prelevel_powerups")
            {
                GrantShowcasePowerups();
            }
            hub.OnPlayPressed();
        }
        if (_frame == 50 && stop == "zen")
        {
            popup.OnPlayZenButton();
        }
        else if (_frame == 50 && stop is not ("prelevel" or "booster" or "prelevel_powerups"))
        {
            popup.OnPlayButton();
        }
        if (stop == "loading" && sc.loadingScreen is { ActiveSelf: true })
        {
            // hold the loading screen for the picture
            sc.loadingTimer = MathF.Min(sc.loadingTimer, 0.5f);
        }
        if (stop == "pause" && !_won && sc.IsPuzzleActive && game_controller.Instance is { glimmet_lock: < 0f })
        {
            _won = true;
            sc.OpenSettings();
        }
        if (stop is "failed" or "extra_turns")
        {
            FailAtNoOxygen(sc);
        }
        if (stop is ("results" or "zen") && !_won && sc.IsPuzzleActive && game_controller.Instance is { } board && board.glimmet_lock < 0f && board.glimmets_left > 0)
        {
            _won = true;
            board.skip_button();
        }
    }
}
