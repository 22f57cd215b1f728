namespace Game.Tests.Support;

/// <summary>The repository the tests run from, for tests that read shipped content and its sources.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GlimmetReef.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no repository above the tests");
    }
}
