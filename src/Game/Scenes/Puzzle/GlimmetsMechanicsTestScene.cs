namespace Game.Scenes.Puzzle;

/// <summary>
/// Builds "glimmets_mechanics_test": the bare puzzle board playing global_vars.level_name in test
/// mode (the program option --level NAME chooses it). When the level ends the scene starts again.
/// </summary>
public static class GlimmetsMechanicsTestScene
{
    public const string Name = game_controller.MechanicsTestScene;
    public const string DefaultLevel = "c01_l01";

    [SceneBuilder(Name)]
    public static void Build()
    {
        global_vars g = GameManagers.Bootstrap();
        string? chosen = ProgramOptions.Current.Level;
        if (!string.IsNullOrEmpty(chosen))
        {
            g.level_name = chosen;
        }
        else if (string.IsNullOrEmpty(g.level_name))
        {
            g.level_name = DefaultLevel;
        }
        // A level that cannot be read is never played; the developer is told and gets the first level.
        if (LevelFiles.Read(g.level_name) == null)
        {
            Debug.LogError("No readable level named \"" + g.level_name + "\"; playing " + DefaultLevel);
            g.level_name = DefaultLevel;
        }
        g.test_mode = true;

        game_controller board = PuzzleBoardBuilder.Build();
        if (board.levelNameText != null)
        {
            board.levelNameText.Text = g.level_name;
        }
    }
}
