namespace Platform.Storage;

/// <summary>
/// The folder that holds the application's own data: the program's folder, where its "Resources"
/// live. Unlike the per-user data folder it is the same for every player of this copy of the
/// program; developer tools write here. Tests point it at a folder of their own.
/// </summary>
public static class ApplicationFolder
{
    private static string? _path;

    public static string Path
    {
        get => _path ?? AppContext.BaseDirectory;
        set => _path = value;
    }

    /// <summary>Back to the program's folder.</summary>
    public static void Reset() => _path = null;
}
