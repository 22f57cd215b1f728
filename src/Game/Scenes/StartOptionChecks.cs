namespace Game.Scenes;

/// <summary>The start's checks of the options that name something of the world, the road or the showcases, which the options themselves cannot know.</summary>
public static class StartOptionChecks
{
    /// <summary>
    /// What is wrong with the developer options that name something of the game ("--road",
    /// "--show", "--story-task", "--chapter" with "--number"), in one line; null when each names
    /// something that exists. Reads the story's and the chapters' assets, so it runs once the
    /// resources are registered.
    /// </summary>
    public static string? NamedThingProblem(this ProgramOptions options)
    {
        if (Game.Tools.DeveloperToolOpener.StartProblem(options) is { } developer)
        {
            return developer;
        }
        if (options.Extra.TryGetValue("road", out string? road) && !Game.Flow.FlowRoadDriver.Stops.Contains(road))
        {
            return $"--road {Shown(road)} is not a stop of the road; stops: {string.Join(", ", Game.Flow.FlowRoadDriver.Stops)}";
        }
        string[] shows = Meta.TaskMenuShowcase.Shows.Concat(Meta.Customization.CustomizationShowcase.Shows).Concat(Meta.Notifications.NotificationShowcase.Shows).Concat(Meta.Gallery.GalleryShowcase.Shows).ToArray();
        if (options.Extra.TryGetValue("show", out string? show) && !shows.Contains(show))
        {
            return $"--show {Shown(show)} is not a showcase; showcases: {string.Join(", ", shows)}";
        }
        if (options.Extra.TryGetValue(Game.World.StoryTaskStarter.Option, out string? task) && !Game.World.StoryAssets.TaskIndex().ContainsKey(task))
        {
            return $"--{Game.World.StoryTaskStarter.Option} {Shown(task)} is not a task of the story";
        }
        bool hasChapter = options.Extra.TryGetValue("chapter", out string? c);
        bool hasNumber = options.Extra.TryGetValue("number", out string? n);
        if (hasChapter || hasNumber)
        {
            return StoryLevelProblem(c, n);
        }
        return null;
    }

    private static string? StoryLevelProblem(string? c, string? n)
    {
        if (c == null || n == null)
        {
            return "--chapter and --number go together: --chapter C --number N";
        }
        if (!int.TryParse(c, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int chapter)
            || !int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            return "--chapter and --number take whole numbers";
        }
        Chapters? asset = chapter is >= 1 and <= 999 ? ChapterAssets.Load(SaveSystem.ChapterPath(chapter)) : null;
        if (asset == null)
        {
            return $"--chapter {chapter}: there is no chapter {chapter}";
        }
        if (number < 1 || number > asset.levels.Count || asset.levels[number - 1] == null)
        {
            return $"--number {number}: chapter {chapter} has levels 1 to {asset.levels.Count}";
        }
        return null;
    }

    // An empty value (the option given last, with nothing after it) still reads as something.
    private static string Shown(string value) => value.Length == 0 ? "(no value)" : "\"" + value + "\"";
}
