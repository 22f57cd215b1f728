namespace ContentTool;

/// <summary>Where sources and generated content live in the repository.</summary>
public sealed class RepoPaths
{
    public RepoPaths(string root)
    {
        Root = root;
    }

    public string Root { get; }

    /// <summary>The game's resources, as the game loads them.</summary>
    public string Resources => Path.Combine(Root, "src", "Game", "Resources");

    /// <summary>The readable sources of generated content.</summary>
    public string Sources => Path.Combine(Root, "tools", "ContentTool", "Sources");

    /// <summary>The repository that holds a folder: the nearest parent with the solution file.</summary>
    public static RepoPaths Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GlimmetReef.sln")))
            {
                return new RepoPaths(dir.FullName);
            }
        }
        throw new DirectoryNotFoundException("no GlimmetReef.sln above " + start);
    }
}
