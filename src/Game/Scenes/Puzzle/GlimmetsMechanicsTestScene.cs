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
        // The editor's test play names its own level; the start's options name the scene's first one.
        string? chosen = g.editor_test_play ? null : StoryLevelOption() ?? ProgramOptions.Current.Level;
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
            board.levelNameText.Text = PlayerLabel(g.level_name);
        }
    }

    /// <summary>
    /// What the board's label says for a level file, as the player would see it: "Level N" for a
    /// story level (counted over the chapters, as the road counts), the mode's name for a Zen level,
    /// nothing for another file. The file's own name is a developer's word and never shown.
    /// </summary>
    public static string PlayerLabel(string levelName)
    {
        if (levelName.StartsWith("zen", StringComparison.OrdinalIgnoreCase))
        {
            return Platform.Localization.LocalizationManager.GetTranslation("PUZZLE_LABEL_ZEN");
        }
        int before = 0;
        for (int chapter = 1; chapter <= 99; chapter++)
        {
            Chapters? asset = ChapterAssets.Load(SaveSystem.ChapterPath(chapter));
            if (asset == null)
            {
                break;
            }
            int i = asset.levels.FindIndex(l => l?.Name == levelName);
            if (i >= 0)
            {
                return Platform.Localization.LocalizationManager.GetTranslation("UI_LEVEL", ("LEVEL", (before + i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            before += asset.levels.Count;
        }
        return "";
    }

    /// <summary>
    /// The level named by "--chapter C --number N" (N counted from 1, as the map counts), through the
    /// chapter asset as the story plays it; null when the options are not given or name no level.
    /// </summary>
    public static string? StoryLevelOption()
    {
        Dictionary<string, string> extra = ProgramOptions.Current.Extra;
        if (!extra.TryGetValue("chapter", out string? c) || !extra.TryGetValue("number", out string? n))
        {
            return null;
        }
        if (!int.TryParse(c, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int chapter)
            || !int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number)
            || chapter < 1 || chapter > 999)
        {
            Debug.LogError("--chapter and --number take whole numbers");
            return null;
        }
        Chapters? asset = ChapterAssets.Load(SaveSystem.ChapterPath(chapter));
        if (asset == null || number < 1 || number > asset.levels.Count || asset.levels[number - 1] == null)
        {
            Debug.LogError($"No level {number} in chapter {chapter}");
            return null;
        }
        return asset.levels[number - 1]!.Name;
    }
}
