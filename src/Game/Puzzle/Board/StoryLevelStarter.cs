namespace Game.Puzzle;

/// <summary>Starts the story level the progress record stands at, once the board is up.</summary>
public class StoryLevelStarter : Behaviour
{
    private bool _started;

    protected override void Update()
    {
        if (_started || SaveSystem.Instance?.progressData is not { } p || game_controller.Instance is not { } gc)
        {
            return;
        }
        _started = true;
        PowerupsController.Instance?.ExitPuzzlePowerup();
        HudHooks.Aligner?.SetPowerUpsPanel();
        gc.LoadLevelByIndex(Math.Max(1, p.puzzleChapter), p.chapterLevel);
    }
}
