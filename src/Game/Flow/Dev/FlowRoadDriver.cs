using Game.World;

namespace Game.Flow;

/// <summary>
/// Developer option "--road prelevel|loading|results|trench_story|hub|settings|pause|oxygen|oxygen_low|play_popup|star|coin|shell": plays the road from the hub
/// by itself for the smoke run's pictures, as the preset "skipIntroSave" player: it opens the
/// pre-level popup, pays and dives, and for "results" wins the level with the board's developer
/// skip. "settings" opens the world's settings instead, "pause" the pause menu over the level, and
/// "hub" just shows the hub and the others open that popup over it. "trench_story" dives into the
/// trench first, leaves it once it has sunk past its first segment, and then plays the story level.
/// </summary>
public class FlowRoadDriver : Behaviour
{
    public string stop = "prelevel";
    /// <summary>The stops that only open something over the hub.</summary>
    private static readonly string[] HubStops = { "hub", "settings", "oxygen", "oxygen_low", "play_popup", "star", "coin", "shell" };

    private static bool s_presetOnDisk;
    private int _frame;
    private bool _won;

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
            return;
        }
        if (stop == "trench_story" && !TrenchLeft(sc, hub))
        {
            return;
        }
        if (_frame == 20)
        {
            hub.OnPlayPressed();
        }
        if (_frame == 50 && stop != "prelevel")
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
        if (stop == "results" && !_won && sc.IsPuzzleActive && game_controller.Instance is { } board && board.glimmet_lock < 0f && board.glimmets_left > 0)
        {
            _won = true;
            board.skip_button();
        }
    }
}
