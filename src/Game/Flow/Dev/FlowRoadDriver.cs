using Game.World;

namespace Game.Flow;

/// <summary>
/// Developer option "--road prelevel|loading|results|settings|pause": plays the road from the hub
/// by itself for the smoke run's pictures, as the preset "skipIntroSave" player: it opens the
/// pre-level popup, pays and dives, and for "results" wins the level with the board's developer
/// skip. "settings" opens the world's settings instead, "pause" the pause menu over the level.
/// </summary>
public class FlowRoadDriver : Behaviour
{
    public string stop = "prelevel";
    private static bool s_presetOnDisk;
    private int _frame;
    private bool _won;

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
        if (_frame == 20 && stop == "settings")
        {
            sc.OpenSettingsPressed();
            return;
        }
        if (stop == "settings")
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
