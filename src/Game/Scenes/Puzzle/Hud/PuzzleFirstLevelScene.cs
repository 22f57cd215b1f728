namespace Game.Scenes.Puzzle;

/// <summary>
/// Builds "puzzle_first_level", a developer scene: the board with its HUD playing the first story
/// level from the saved progress, so the puzzle tutorial runs as a new player sees it.
/// </summary>
public static class PuzzleFirstLevelScene
{
    public const string Name = "puzzle_first_level";

    [SceneBuilder(Name)]
    public static void Build()
    {
        // --tutorialstyle N stands in for the remote value while no cloud client exists
        if (ProgramOptions.Current.Extra.TryGetValue("tutorialstyle", out string? style) && long.TryParse(style, out long value))
        {
            new GameObject("TutorialStyle").AddComponent<TutorialStyleStandIn>().value = value;
        }
        GameManagers.Bootstrap(withProgress: true);
        game_controller gc = PuzzleBoardBuilder.Build();
        gc.GameObject.AddComponent<StoryLevelStarter>();
    }
}
