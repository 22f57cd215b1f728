namespace Platform.Storage;

/// <summary>
/// The folder that holds the application's own data: the program's folder, where its "Resources"
/// live, unless this run points it elsewhere. Unlike the per-user data folder it is the same for every player of this copy of the
/// program; developer tools write here. Tests point it at a folder of their own.
/// </summary>
public static class ApplicationFolder
{
    public static string Path
    {
        get => S.Path ?? AppContext.BaseDirectory;
        set => S.Path = value;
    }

    /// <summary>Back to the program's folder.</summary>
    public static void Reset() => S.Path = null;

    /// <summary>One engine run's choice of folder; null is the program's own.</summary>
    internal sealed class RunState
    {
        public string? Path;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();
}
