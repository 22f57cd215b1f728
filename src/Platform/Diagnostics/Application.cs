namespace Platform;

/// <summary>Facts about the running program: its data folder, focus, quit requests and options.</summary>
public static class Application
{
    /// <summary>The per-user folder where saves, stored settings and the log live.</summary>
    public static string PersistentDataPath
    {
        get
        {
            RunState s = S;
            if (s.DataPath == null)
            {
                Configure("engine", null);
            }
            return s.DataPath!;
        }
    }

    public static string ProductName
    {
        get => S.ProductName;
        private set => S.ProductName = value;
    }

    /// <summary>False when the data folder can be read but not written: the game plays on and saves nothing.</summary>
    public static bool IsDataFolderWritable
    {
        get => S.IsDataFolderWritable;
        private set => S.IsDataFolderWritable = value;
    }

    /// <summary>Developer-only keys and menus are open only when this is set (a program option).</summary>
    public static bool IsDeveloperMode
    {
        get => S.IsDeveloperMode;
        set => S.IsDeveloperMode = value;
    }

    public static bool IsFocused
    {
        get => S.IsFocused;
        internal set => S.IsFocused = value;
    }

    public static bool IsPlaying
    {
        get => S.IsPlaying;
        internal set => S.IsPlaying = value;
    }

    public static bool QuitRequested => S.QuitRequested;

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static string Version
    {
        get => S.Version;
        set => S.Version = value;
    }

    public static string PlatformName => "desktop";

    /// <summary>Raised once when the program is about to quit.</summary>
    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }

    /// <summary>One engine run's data folder and flags.</summary>
    internal sealed class RunState
    {
        public string? DataPath;
        public string ProductName = "engine";
        public bool IsDataFolderWritable = true;
        public string Version = "1.0";
        public bool IsDeveloperMode;
        public bool IsFocused = true;
        public bool IsPlaying;
        public bool QuitRequested;
        public int TargetFrameRate = 60;
        public Action? Quitting;
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

    /// <summary>
    /// Chooses the data folder: the override when given, else the user's application-data folder.
    /// A folder that cannot be used throws <see cref="DataFolderException"/>; one that cannot be
    /// written is kept, and the log says once that nothing will be saved.
    /// </summary>
    public static void Configure(string productName, string? dataDirOverride)
    {
        ProductName = productName;
        string path = dataDirOverride is { Length: > 0 }
            ? Path.GetFullPath(dataDirOverride)
            : Path.Combine(DefaultUserDataRoot(), productName);
        DataFolderAccess access = DataFolder.Prepare(path);
        S.DataPath = path;
        IsDataFolderWritable = access == DataFolderAccess.Writable;
        if (IsDataFolderWritable)
        {
            Debug.OpenLogFile(path);
        }
        else
        {
            Debug.CloseLogFile();
            Debug.LogWarning($"The data folder {path} cannot be written: progress and settings cannot be saved in this session.");
        }
    }

    public static void Quit() => S.QuitRequested = true;

    internal static void RaiseQuitting() => S.Quitting?.Invoke();

    private static string DefaultUserDataRoot()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return root;
    }
}
