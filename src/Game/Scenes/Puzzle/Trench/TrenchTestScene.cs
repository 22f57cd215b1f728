namespace Game.Scenes.Puzzle.Trench;

/// <summary>
/// Builds "trench_test": the puzzle board on a trench run, for developers and the smoke run.
/// With the option "--autosink SECONDS" the glimmets that hold the view up are dissolved every so
/// many seconds, so the descent can be watched without playing.
/// </summary>
public static class TrenchTestScene
{
    public const string Name = "trench_test";

    [SceneBuilder(Name)]
    public static void Build()
    {
        global_vars g = GameManagers.Bootstrap();
        g.test_mode = false;

        game_controller gc = PuzzleBoardBuilder.Build();
        TrenchRunStarter starter = gc.GameObject.AddComponent<TrenchRunStarter>();
        if (ProgramOptions.Current.Extra.TryGetValue("autosink", out string? every)
            && float.TryParse(every, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float seconds)
            && seconds > 0f)
        {
            starter.autoSinkEvery = seconds;
        }
    }
}
